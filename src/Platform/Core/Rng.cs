namespace Velmora.Platform;

/// <summary>
/// The game's one random generator. Float ranges include both ends; integer ranges exclude the maximum.
/// Seeded from the command line so a run with a fixed step is repeatable.
/// </summary>
public static class Rng
{
    private const int FloatSteps = 1 << 24;
    private static Random s_random = new(0);

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        s_random = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float Value => s_random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        float t = Value;
        if (t >= 1f)
        {
            return max;
        }

        return min + ((max - min) * t);
    }

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
}
