namespace Velmora.Platform;

/// <summary>
/// The game's one random generator, the running engine's. Float ranges include both ends; integer ranges
/// exclude the maximum. Seeded from the command line so a run with a fixed step is repeatable.
/// </summary>
public static class Rng
{
    private static RandomSource Source => Engine.Running.Random;

    public static int CurrentSeed => Source.CurrentSeed;

    public static void Seed(int seed) => Source.Seed(seed);

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float Value => Source.Value;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);
}
