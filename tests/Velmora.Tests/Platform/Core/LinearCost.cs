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

        // The two sizes take turns, so a spell of load from other work (tests run side by side) falls on both
        // rather than on the larger alone; the best of each is its cost.
        TimeSpan baseline = TimeSpan.MaxValue;
        TimeSpan large = TimeSpan.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            baseline = Min(baseline, Time(small, run));
            large = Min(large, Time(small * 10, run));
        }

        Xunit.Assert.True(
            large.Ticks < baseline.Ticks * 30,
            $"{small} took {baseline.TotalMilliseconds:0.0} ms, {small * 10} took {large.TotalMilliseconds:0.0} ms");
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static TimeSpan Time(int n, Action<int> run)
    {
        // Garbage left by an earlier run is not this one's cost.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = Stopwatch.StartNew();
        run(n);
        return clock.Elapsed;
    }
}
