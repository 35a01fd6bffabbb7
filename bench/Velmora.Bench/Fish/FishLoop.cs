using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench.Fish;

/// <summary>
/// <c>fish-loop [dense|spread] [fish] [seconds] [frame|floor|both]</c>: one school's frames, its floor's, or both in
/// turns of a second, run for a while with a line of figures every turn (the frame's parts as the quick tables
/// name them), for a profiler to watch.
/// </summary>
internal static class FishLoop
{
    public static int Run(ReadOnlySpan<string> args)
    {
        FishLayout layout = args.Length > 0 && args[0] == "dense" ? FishLayout.Dense : FishLayout.Spread;
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10000;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        string which = args.Length > 3 ? args[3] : "both";
        var field = new FishField(count, layout);
        var floor = new BareFishWorld(field);
        FrameClock clock = field.Clock;
        var total = Stopwatch.StartNew();
        var ratios = new List<double>();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            clock.Reset();
            double frame = which == "floor" ? double.NaN : Turn(() =>
            {
                for (int i = 0; i < FishField.CycleFrames; i++)
                {
                    clock.Frame(field.Engine, FishField.Dt);
                }
            }) / count;
            double bare = which == "frame" ? double.NaN : Turn(floor.Cycle) / count;
            (double[] parts, _) = clock.PerFrame();
            string split = string.Join(" ", parts.Select(p => (p / count).ToString("N0", CultureInfo.InvariantCulture)));
            ratios.Add(frame / bare);
            Console.WriteLine($"frame {frame:N0} ns per fish (hand-over, before, Jitter2, after, updates, rest: {split}), floor {bare:N0}, ratio {frame / bare:N2}");
        }

        ratios.Sort();
        Console.WriteLine($"median ratio {ratios[ratios.Count / 2]:N2}");
        return 0;
    }

    /// <summary>Rounds of the step pattern for about a second: ns per frame.</summary>
    private static double Turn(Action cycle)
    {
        long start = Stopwatch.GetTimestamp();
        int cycles = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 1)
        {
            cycle();
            cycles++;
        }

        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / (cycles * FishField.CycleFrames);
    }
}
