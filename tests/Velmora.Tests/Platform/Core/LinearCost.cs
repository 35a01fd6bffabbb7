using System.Diagnostics;

namespace Velmora.Tests.Platform.Core;

/// <summary>
/// Cost tests compare a run with one of ten times the input in the same process, never with a wall clock: ten
/// times the input must take under thirty times as long. A square cost takes a hundred times; the room above ten is
/// for the larger run's caches and collections on a busy machine (15 was seen to fail a linear run at 15.4).
/// </summary>
internal static class LinearCost
{
    public static void Assert(int small, Action<int> run)
    {
        // Warmed up first, so the small run is not the one paying for the compiler.
        run(small);
        TimeSpan baseline = Best(small, run);
        TimeSpan large = Best(small * 10, run);
        Xunit.Assert.True(
            large.Ticks < baseline.Ticks * 30,
            $"{small} took {baseline.TotalMilliseconds:0.0} ms, {small * 10} took {large.TotalMilliseconds:0.0} ms");
    }

    private static TimeSpan Best(int n, Action<int> run)
    {
        TimeSpan best = TimeSpan.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Garbage left by an earlier run is not this one's cost.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var clock = Stopwatch.StartNew();
            run(n);
            best = clock.Elapsed < best ? clock.Elapsed : best;
        }

        return best;
    }
}
