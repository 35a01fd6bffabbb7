namespace Velmora.Platform;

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
