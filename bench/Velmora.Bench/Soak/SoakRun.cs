using System.Diagnostics;
using Velmora.Game;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench.Soak;

/// <summary>
/// Plays the shipped level headless for simulated minutes at 60 frames a second with seeded player-like input,
/// and checks that it runs clean and stays the same size: no frame throws, arrows, bubbles and windows come and
/// go, fish only ever get fewer, nothing else accumulates, and the live heap holds.
/// </summary>
internal static class SoakRun
{
    private const int FramesPerMinute = 3600;
    private const float Dt = 1f / 60f;
    private const double HeapGrowthLimit = 0.05;

    // A window still open after this long, taps and all, means its button does not close it.
    private const int StuckWindowFrames = 30 * 60;

    private const string Usage = "usage: soak [--minutes M (1 or more, default 1)] [--seed S (an integer, default 1)]";

    /// <summary>Parses the options; a bad one is a single line and exit 64.</summary>
    public static int Run(ReadOnlySpan<string> args)
    {
        int minutes = 1;
        int seed = 1;
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i];
            if ((name != "--minutes" && name != "--seed") || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(name is "--minutes" or "--seed" ? $"soak: {name} needs a value; {Usage}" : $"soak: unknown option {name}; {Usage}");
                return 64;
            }

            if (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)
                || (name == "--minutes" && value < 1))
            {
                Console.Error.WriteLine($"soak: {name} {args[i + 1]}: expected {(name == "--minutes" ? "a whole number of minutes, 1 or more" : "an integer seed")}");
                return 64;
            }

            (minutes, seed) = name == "--minutes" ? (value, seed) : (minutes, value);
        }

        return Play(minutes, seed);
    }

    private static int Play(int minutes, int seed)
    {
        var census = new SoakCensus();
        var input = new SoakInput(seed, census);
        var log = new LogTally();
        Log.LineWritten += log.Take;
        try
        {
            return Play(minutes, seed, census, input, log);
        }
        finally
        {
            Log.LineWritten -= log.Take;
        }
    }

    private static int Play(int minutes, int seed, SoakCensus census, SoakInput input, LogTally log)
    {
        BootContent content = GameBoot.Prepare(null, GameBoot.DefaultScene, [typeof(GameAssembly).Assembly]);
        var engine = new Engine(input) { Context = { IsHeadless = true } };
        engine.SetScreen(SoakInput.Width, SoakInput.Height);
        GameBoot.Start(engine, content, seed);
        census.Update(engine.Scene);
        int fishAtStart = census.FishCount;

        long frames = (long)minutes * FramesPerMinute;
        long reference = Math.Min(FramesPerMinute, frames / 2);
        Console.WriteLine($"Soak: {GameBoot.DefaultScene}, headless, {minutes} simulated minute{(minutes == 1 ? "" : "s")} at 60 frames a second (dt 1/60), seed {seed}, screen {SoakInput.Width}x{SoakInput.Height}.");
        Console.WriteLine($"Fish at the start: {fishAtStart}. Reference point: {Clock(reference)}.");
        Console.WriteLine("Rule for growth: after the reference point no frame may hold more arrows, bubbles or message windows than");
        Console.WriteLine("max(2 x peak, peak + 4), peak being the most of that kind in one frame up to the reference; never more fish than");
        Console.WriteLine("at the start (none are ever added); and at each minute's end the other objects (neither fish, arrow, bubble nor");
        Console.WriteLine($"window, with their children) no more than at the reference, the live heap (after a full collection) within +{HeapGrowthLimit * 100:0} % of it.");
        Console.WriteLine();
        Console.WriteLine("arrows, bubbles: live at the minute's end / most in one frame of the minute; heap: live after a full collection;");
        Console.WriteLine("alloc: bytes allocated since the row above; gc: the game's own collections since then (the measuring full collections");
        Console.WriteLine("not counted: they empty the youngest generation, so a light allocator may show none); ms: the engine's frame alone,");
        Console.WriteLine("mean and worst over the minute so far; shots, hits: totals so far; oxygen: the diver's.");
        Console.WriteLine();
        Console.WriteLine("| time     | fish | arrows  | bubbles | windows | objects | other | heap KB | alloc KB | gc0 | gc1 | gc2 | ms/frame | max ms | shots | hits | oxygen |");
        Console.WriteLine("|----------|-----:|--------:|--------:|--------:|--------:|------:|--------:|---------:|----:|----:|----:|---------:|-------:|------:|-----:|-------:|");

        var gc = new GcCounts();
        gc.Mark();
        var faults = new List<string>();
        Checkpoint? refPoint = null;
        var kinds = new KindWatch[] { new("arrows"), new("bubbles"), new("message windows") };
        long ticks = 0;
        long maxTicks = 0;
        long minuteStart = 0;
        bool moreFish = false;
        long noFishFrom = 0;
        long noOxygenFrom = 0;
        long heapHighestMinute = 0;
        long heapHighestKb = 0;

        for (long frame = 1; frame <= frames; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                engine.Frame(Dt);
            }
            catch (Exception e)
            {
                Console.WriteLine($"frame {frame}: {e}");
                faults.Add($"frame {frame} threw {e.GetType().Name}: {e.Message}");
                break;
            }

            long spent = Stopwatch.GetTimestamp() - start;
            ticks += spent;
            maxTicks = Math.Max(maxTicks, spent);
            if (frame == FramesPerMinute)
            {
                // The first minute's allocations include warm-up; steady input should allocate nothing from here.
                input.ResetAllocations();
            }

            census.Update(engine.Scene);
            bool afterReference = refPoint != null;
            kinds[0].See(census.ArrowCount, frame, afterReference, faults);
            kinds[1].See(census.BubbleCount, frame, afterReference, faults);
            kinds[2].See(census.WindowCount, frame, afterReference, faults);
            if (census.FishCount > fishAtStart && !moreFish)
            {
                moreFish = true;
                faults.Add($"frame {frame}: {census.FishCount} fish, more than the {fishAtStart} at the start");
            }

            if (noFishFrom == 0 && fishAtStart > 0 && census.FishCount == 0)
            {
                noFishFrom = frame;
            }

            if (noOxygenFrom == 0 && LevelWrapper.CurrentLevel?.Player is { IsDestroyed: false, CurrentOxygen: <= 0f })
            {
                noOxygenFrom = frame;
            }

            if (input.WindowOpenFrames == StuckWindowFrames)
            {
                faults.Add($"frame {frame}: a message window stayed open {StuckWindowFrames / 60} s through {input.TapsOnOpenWindow} taps on its button");
            }

            bool minuteEnd = frame % FramesPerMinute == 0;
            if (frame != reference && !minuteEnd)
            {
                continue;
            }

            Checkpoint c = Measure(engine, census, gc);
            string label = Clock(frame);
            if (frame == reference)
            {
                refPoint = c;
                foreach (KindWatch k in kinds)
                {
                    k.Fix();
                }

                label += " ref";
            }
            else if (refPoint is { } r)
            {
                if (c.Other > r.Other)
                {
                    faults.Add($"{Clock(frame)}: {c.Other} other objects, more than the {r.Other} at the reference");
                }

                if (c.HeapBytes > r.HeapBytes * (1 + HeapGrowthLimit))
                {
                    faults.Add($"{Clock(frame)}: live heap {c.HeapBytes / 1024:N0} KB, {Growth(c.HeapBytes, r.HeapBytes)} over the {r.HeapBytes / 1024:N0} KB at the reference");
                }

                if (c.HeapBytes / 1024 > heapHighestKb)
                {
                    heapHighestKb = c.HeapBytes / 1024;
                    heapHighestMinute = frame / FramesPerMinute;
                }
            }

            long framesIn = frame - minuteStart;
            double msPerFrame = ticks * 1000.0 / Stopwatch.Frequency / framesIn;
            double maxMs = maxTicks * 1000.0 / Stopwatch.Frequency;
            string arrows = $"{census.ArrowCount} / {kinds[0].Window}";
            string bubbles = $"{census.BubbleCount} / {kinds[1].Window}";
            string oxygen = LevelWrapper.CurrentLevel?.Player is { IsDestroyed: false } diver ? diver.CurrentOxygen.ToString("F0") : "-";
            Console.WriteLine($"| {label,-8} | {census.FishCount,4} | {arrows,7} | {bubbles,7} | {census.WindowCount,7} | {c.Total,7} | {c.Other,5} | {c.HeapBytes / 1024,7:N0} | {c.AllocatedBytes / 1024,8:N0} | "
                + $"{c.Gc0,3} | {c.Gc1,3} | {c.Gc2,3} | {msPerFrame,8:F3} | {maxMs,6:F2} | {log.Shots,5} | {log.Hits,4} | {oxygen,6} |");
            if (minuteEnd)
            {
                ticks = 0;
                maxTicks = 0;
                minuteStart = frame;
                foreach (KindWatch k in kinds)
                {
                    k.NextWindow();
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Played {Clock(engine.Context.Time.FrameCount)} ({engine.Context.Time.FrameCount:N0} frames). Shots fired: {log.Shots} (aim fingers lifted: {input.Releases}); "
            + $"arrows seen: {census.ArrowsSeen}; fish hit: {log.Hits}; fish killed: {census.FishGone} of {census.FishSeen}.");
        Console.WriteLine($"Bubbles seen: {census.BubblesSeen}; message windows seen: {census.WindowsSeen}, taps on their buttons: {input.Taps}; level loads after the first: {census.LevelLoads}.");
        Console.WriteLine($"Peaks in one frame after the reference: {string.Join(", ", kinds.Select(static k => k.Describe()))}.");
        if (refPoint is { } rp && heapHighestKb > 0)
        {
            Console.WriteLine($"Live heap: {rp.HeapBytes / 1024:N0} KB at the reference, highest later {heapHighestKb:N0} KB (minute {heapHighestMinute}, {Growth(heapHighestKb * 1024, rp.HeapBytes)}).");
        }

        Console.WriteLine($"GC collections in all (measuring ones included): gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}.");
        if (minutes > 1)
        {
            Console.WriteLine($"Input generation allocated {input.AllocatedBytes:N0} bytes after the first minute.");
        }

        if (noOxygenFrom > 0)
        {
            Console.WriteLine($"The diver's oxygen ran out at {Clock(noOxygenFrom)}; the game does nothing then (no death, no restart) and play went on.");
        }

        if (noFishFrom > 0)
        {
            Console.WriteLine($"The last fish was killed at {Clock(noFishFrom)}; none are ever added, so the level had no fish from then on.");
        }

        if (log.OtherErrors > 0)
        {
            Console.WriteLine($"Error lines from the game besides the shot line: {log.OtherErrors}; the first: {string.Join(" | ", log.FirstErrors)}");
        }

        if (census.ArrowsSeen == 0)
        {
            faults.Add("no arrow ever appeared: the soak did not exercise the harpoon");
        }

        if (census.FishGone == 0 && census.FishCount > 0 && minutes >= 5)
        {
            Console.WriteLine("Note: no fish was killed.");
        }

        if (faults.Count == 0)
        {
            Console.WriteLine($"PASS: {minutes} simulated minute{(minutes == 1 ? "" : "s")}, no frame threw, no kind of object kept growing, live heap within +{HeapGrowthLimit * 100:0} %.");
            return 0;
        }

        foreach (string f in faults)
        {
            Console.WriteLine($"  {f}");
        }

        Console.WriteLine($"FAIL: {faults.Count} fault{(faults.Count == 1 ? "" : "s")} (listed above).");
        return 1;
    }

    private static Checkpoint Measure(Engine engine, SoakCensus census, GcCounts gc)
    {
        (int g0, int g1, int g2, long allocated) = gc.SinceMark();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(false);
        gc.Mark();
        int total = engine.Scene.AllObjects.Count;
        return new Checkpoint(total, total - census.WatchedObjects(), heap, allocated, g0, g1, g2);
    }

    private static string Clock(long frame)
    {
        long seconds = frame / 60;
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    private static string Growth(long now, long then) => $"{(now - then) * 100.0 / then:+0.00;-0.00} %";

    private readonly record struct Checkpoint(int Total, int Other, long HeapBytes, long AllocatedBytes, int Gc0, int Gc1, int Gc2);

    /// <summary>Collections and allocated bytes since the last mark, so the measuring collections stay out of the game's figures.</summary>
    private sealed class GcCounts
    {
        private int _g0;
        private int _g1;
        private int _g2;
        private long _allocated;

        public void Mark() => (_g0, _g1, _g2, _allocated) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());

        public (int, int, int, long) SinceMark() =>
            (GC.CollectionCount(0) - _g0, GC.CollectionCount(1) - _g1, GC.CollectionCount(2) - _g2, GC.GetTotalAllocatedBytes() - _allocated);
    }

    /// <summary>Live counts of one kind frame by frame: its peak up to the reference sets the bound after it.</summary>
    private sealed class KindWatch(string name)
    {
        private int _peakBefore;
        private int _peakAfter;
        private int _bound = int.MaxValue;
        private bool _reported;

        /// <summary>The most in one frame of the current minute.</summary>
        public int Window { get; private set; }

        public void See(int count, long frame, bool after, List<string> faults)
        {
            Window = Math.Max(Window, count);
            if (!after)
            {
                _peakBefore = Math.Max(_peakBefore, count);
                return;
            }

            _peakAfter = Math.Max(_peakAfter, count);
            if (count > _bound && !_reported)
            {
                _reported = true;
                faults.Add($"frame {frame}: {count} {name} live, over the bound of {_bound} (peak {_peakBefore} up to the reference)");
            }
        }

        public void Fix() => _bound = Math.Max(2 * _peakBefore, _peakBefore + 4);

        public void NextWindow() => Window = 0;

        public string Describe() => $"{name} {_peakAfter} (bound {_bound})";
    }

    /// <summary>Reads what the game logs: a line per shot, a line per arrow that meets a fish, and any other error.</summary>
    private sealed class LogTally
    {
        public int Shots { get; private set; }

        public int Hits { get; private set; }

        public int OtherErrors { get; private set; }

        public List<string> FirstErrors { get; } = [];

        public void Take(LogLevel level, string text)
        {
            if (level == LogLevel.Error && text.StartsWith("Fire Me", StringComparison.Ordinal))
            {
                Shots++;
            }
            else if (level == LogLevel.Info && text.StartsWith("Collided with", StringComparison.Ordinal))
            {
                Hits++;
            }
            else if (level == LogLevel.Error)
            {
                OtherErrors++;
                if (FirstErrors.Count < 3)
                {
                    FirstErrors.Add(text);
                }
            }
        }
    }
}
