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

/// <summary>A seedable generator with the game's range rules.</summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int seed)
    {
        CurrentSeed = seed;
        _random = Create(seed);
    }

    public int CurrentSeed { get; private set; }

    public void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = Create(seed);
    }

    // The one place the game makes a generator; everything else draws from this one.
#pragma warning disable RS0030
    private static Random Create(int seed) => new(seed);
#pragma warning restore RS0030

    public float Value => _random.Next(FloatSteps + 1) / (float)FloatSteps;

    public float Range(float min, float max)
    {
        float t = Value;
        if (t >= 1f)
        {
            return max;
        }

        return min + ((max - min) * t);
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
