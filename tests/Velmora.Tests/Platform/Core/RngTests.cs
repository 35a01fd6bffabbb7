/*
 * Checks the ends of Rng's ranges and that a seed repeats its sequence. Each test makes an Engine
 * before it seeds and draws.
 */
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

public class RngTests
{
    [Fact]
    public void FloatRangesReachBothEndsAndIntRangesNeverTheMaximum()
    {
        _ = new Engine();
        Rng.Seed(3);
        bool sawMax = false;
        for (int i = 0; i < 200_000; i++)
        {
            // The top is 2 + 1/16 = 2.0625, exact as a float, so it can be compared with ==.
            float f = Rng.Range(2f, 2f + (1f / (1 << 4)));
            Assert.InRange(f, 2f, 2.0625f);
            sawMax |= f == 2.0625f;
            Assert.InRange(Rng.Range(0, 3), 0, 2);
        }

        Assert.True(sawMax);
        Assert.Equal(5f, Rng.Range(5f, 5f));
        // Equal ends return that value, even for ints, whose maximum is otherwise left out.
        Assert.Equal(4, Rng.Range(4, 4));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        _ = new Engine();
        Rng.Seed(42);
        float[] first = [Rng.Value, Rng.Range(0f, 10f), Rng.Range(0, 100)];
        Rng.Seed(42);
        float[] second = [Rng.Value, Rng.Range(0f, 10f), Rng.Range(0, 100)];
        Assert.Equal(first, second);
    }
}
