/*
 * Runs the game headless for a set number of simulated minutes and turns what it sees into a
 * table, a list of faults and an exit code: 0 for none, 1 for some, 64 for bad options. Run parses
 * the options, the first Play ties a log listener to the run's lifetime, and the second Play boots
 * the engine and loops over frames. After each engine frame the census must be updated first, then
 * DiveWatch, then the KindWatch counters, because each reads what the one before settled. At the
 * reference frame and at whole minutes into a dive, Measure takes a checkpoint, and later
 * checkpoints are held against the reference one.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Game;
using Velmora.Game.Dive;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench.Soak;

/// <summary>
/// Plays the shipped level headless for simulated minutes at 60 frames a second with seeded player-like input,
/// through dives that end and start again, and checks that it runs clean and stays the same size: no frame throws,
/// arrows, bubbles, labels, puffs and windows come and go, no dive holds more fish than it placed nor goes long
/// without any, every dive ends with its window and its answer starts the next, nothing else accumulates, and the
/// live heap holds.
/// </summary>
internal static class SoakRun
{
    /// <summary>
    /// 60 seconds of 60 frames; it has to agree with Dt, since every clock, limit and row here is
    /// counted in frames and not in measured time.
    /// </summary>
    private const int FramesPerMinute = 3600;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A fraction of the reference heap: with 40,000 KB at the reference, a later checkpoint may
    /// hold up to 42,000 KB.
    /// </summary>
    private const double HeapGrowthLimit = 0.05;

    // A window still open after this long, taps and all, means its button does not close it.
    private const int StuckWindowFrames = 30 * 60;

    // Longer than this with no fish in the water and the restocking has failed.
    private const int NoFishLimit = 60 * 60;

    // The dive's window comes the frame the tank is empty; this allows for a frame's order.
    private const int WindowLateFrames = 10;

    private const string Usage = "usage: soak [--minutes M (1 or more, default 1)] [--seed S (an integer, default 1)]";

    /// <summary>Parses the options; a bad one is a single line and exit 64.</summary>
    public static int Run(ReadOnlySpan<string> args)
    {
        int minutes = 1;
        int seed = 1;
        // Options come as name and value pairs, hence the step of two; when one is given twice,
        // the later value wins.
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i];
            // The second half catches a known option at the very end with no value after it, which
            // would otherwise index past the arguments.
            if ((name != "--minutes" && name != "--seed") || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(name is "--minutes" or "--seed" ? $"soak: {name} needs a value; {Usage}" : $"soak: unknown option {name}; {Usage}");
                return 64;
            }

            // The leading sign is allowed so that a seed may be negative; a negative minutes value
            // parses too and is then refused by the check for less than 1. Text with spaces or
            // separators, or a number beyond int, fails the parse and gets the same message.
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
        // The handler is attached before the boot, so lines logged while the level loads are
        // tallied as well.
        Log.LineWritten += log.Take;
        try
        {
            return Play(minutes, seed, census, input, log);
        }
        finally
        {
            // Detaches even when booting or reporting throws. The method group makes a new
            // delegate here, but delegates with the same target and method compare equal, so the
            // one added above is the one removed.
            Log.LineWritten -= log.Take;
        }
    }

    private static int Play(int minutes, int seed, SoakCensus census, SoakInput input, LogTally log)
    {
        BootContent content = GameBoot.Prepare(null, GameBoot.DefaultScene, [typeof(GameAssembly).Assembly]);
        var engine = new Engine(input) { Context = { IsHeadless = true } };
        engine.SetScreen(SoakInput.Width, SoakInput.Height);
        GameBoot.Start(engine, content, seed);
        // This first update takes in the starting scene without counting it as a level load, so
        // LevelLoads stays 0 and matches DiveWatch's own count. It must come before DiveWatch is
        // made, which takes the fish count as the first dive's cap.
        census.Update(engine.Scene);
        var dive = new DiveWatch(census.FishCount);

        long frames = (long)minutes * FramesPerMinute;
        // One minute in, or halfway through a shorter run so that something is left to compare: a
        // 1 minute run has 3,600 frames and its reference at 1,800 (0:30), while 2 minutes or more
        // give 3,600 (1:00).
        long reference = Math.Min(FramesPerMinute, frames / 2);
        Console.WriteLine($"Soak: {GameBoot.DefaultScene}, headless, {minutes} simulated minute{(minutes == 1 ? "" : "s")} at 60 frames a second (dt 1/60), seed {seed}, screen {SoakInput.Width}x{SoakInput.Height}.");
        Console.WriteLine($"Fish at the first dive's start: {dive.FishAtStart}. Reference point: {Clock(reference)} into the first dive.");
        Console.WriteLine("Dives end when the tank is empty; the bot answers the window by a tap on \"Dive again\" or by Enter, and the level");
        Console.WriteLine("is built afresh with the next dive's seed, so every dive places its own fish.");
        Console.WriteLine("Rules: after the reference point no frame may hold more arrows, bubbles, \"+N\" labels, puffs (SandPuff, BubbleBurst),");
        Console.WriteLine("message windows or dive windows than max(2 x peak, peak + 4), peak being the most of that kind in one frame up to");
        Console.WriteLine("the reference; no dive may hold more fish than were counted right after its level load (restocking only refills);");
        Console.WriteLine($"the level may not be without fish for over {NoFishLimit / 60} s; a dive's window must come when its oxygen runs out and");
        Console.WriteLine("its answer must start the next dive. The other objects (none of the kinds above, with their children) and the");
        Console.WriteLine("live heap (after a full collection) are measured at whole minutes into each dive: a reload replaces every object,");
        Console.WriteLine("and only at the same points of a dive do the new level's objects stand for the old ones. At each such point the");
        Console.WriteLine($"other objects may be no more than at the reference and the live heap within +{HeapGrowthLimit * 100:0} % of it.");
        Console.WriteLine();
        Console.WriteLine("time: into the run; in dive: into the dive (a row at each whole minute of it); fish: live / counted at the dive's");
        Console.WriteLine("start; arrows, bubbles, +N, puffs: live at the row / most in one frame since the row above; windows: message and");
        Console.WriteLine("dive windows live; heap: live after a full collection; alloc: bytes allocated since the row above; gc: the game's own");
        Console.WriteLine("collections since then (the measuring full collections not counted: they empty the youngest generation, so a light");
        Console.WriteLine("allocator may show none); ms: the engine's frame alone, mean and worst since the row above; shots, hits: totals");
        Console.WriteLine("of the run; points: the dive's so far; oxygen: the diver's.");
        Console.WriteLine();
        Console.WriteLine("| time     | dive | in dive  | fish    | arrows  | bubbles | +N      | puffs   | windows | objects | other | heap KB | alloc KB | gc0 | gc1 | gc2 | ms/frame | max ms | shots | hits | points | oxygen |");
        Console.WriteLine("|----------|-----:|----------|--------:|--------:|--------:|--------:|--------:|--------:|--------:|------:|--------:|---------:|----:|----:|----:|---------:|-------:|------:|-----:|-------:|-------:|");

        var gc = new GcCounts();
        // Marked after the boot and the printed header, so the first row's collections and bytes
        // start with the first played frame.
        gc.Mark();
        var faults = new List<string>();
        // Null until the reference frame has been measured; that is also what tells the loop
        // whether counts still feed the peaks or are already held to the bounds.
        Checkpoint? refPoint = null;
        var arrows = new KindWatch("arrows");
        var bubbles = new KindWatch("bubbles");
        var popups = new KindWatch("+N labels");
        var puffs = new KindWatch("puffs");
        var messages = new KindWatch("message windows");
        var diveWindows = new KindWatch("dive windows");
        KindWatch[] kinds = [arrows, bubbles, popups, puffs, messages, diveWindows];
        long ticks = 0;
        long maxTicks = 0;
        long rowStart = 0;
        long heapHighestFrame = 0;
        long heapHighestKb = 0;

        // Counts from 1, so that a frame's number is also the number of frames played, and 0 is
        // free to mean "not yet" in DiveWatch.
        for (long frame = 1; frame <= frames; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                engine.Frame(Dt);
            }
            catch (Exception e)
            {
                // A throw ends the run, but the summary below is still printed, and the fault
                // added here makes the verdict FAIL.
                Console.WriteLine($"frame {frame}: {e}");
                faults.Add($"frame {frame} threw {e.GetType().Name}: {e.Message}");
                break;
            }

            // Stopped before the census and the checks, so their cost stays out of the ms columns.
            long spent = Stopwatch.GetTimestamp() - start;
            ticks += spent;
            maxTicks = Math.Max(maxTicks, spent);
            if (frame == FramesPerMinute)
            {
                // The first minute's allocations include warm-up; steady input should allocate nothing from here.
                input.ResetAllocations();
            }

            census.Update(engine.Scene);
            // Has to run before the dive's age is worked out below: on a reload it moves
            // StartFrame to this frame.
            dive.See(census, frame, faults);
            // Read before this frame's checkpoint, so the reference frame itself still adds to the
            // peaks that Fix then turns into bounds.
            bool afterReference = refPoint != null;
            arrows.See(census.ArrowCount, frame, afterReference, faults);
            bubbles.See(census.BubbleCount, frame, afterReference, faults);
            popups.See(census.PopupCount, frame, afterReference, faults);
            puffs.See(census.PuffCount, frame, afterReference, faults);
            messages.See(census.MessageWindowCount, frame, afterReference, faults);
            diveWindows.See(census.DiveWindowCount, frame, afterReference, faults);
            // The count grows by one per poll while the same window is open, so testing for
            // equality gives one fault per stuck window and not one on each later frame.
            if (input.WindowOpenFrames == StuckWindowFrames)
            {
                faults.Add($"frame {frame}: a window stayed open {StuckWindowFrames / 60} s through {input.TapsOnOpenWindow} answers (taps on its button or Enter)");
            }

            long inDive = frame - dive.StartFrame;
            // Zero is excluded by hand because 0 % 3600 is also 0, which would put a row on the
            // very frame of a reload. A dive that starts at frame 18,300 gets its rows at 21,900,
            // 25,500 and so on.
            if (frame != reference && (inDive == 0 || inDive % FramesPerMinute != 0))
            {
                continue;
            }

            Checkpoint c = Measure(engine, census, gc);
            string label = Clock(frame);
            if (frame == reference)
            {
                // The reference checkpoint is only stored, not compared; the bounds are fixed in
                // the same step, so both kinds of check begin with the next frame.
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
                    faults.Add($"{Clock(frame)} (dive {dive.Number}, {Clock(inDive)} in): {c.Other} other objects, more than the {r.Other} at the reference");
                }

                if (c.HeapBytes > r.HeapBytes * (1 + HeapGrowthLimit))
                {
                    faults.Add($"{Clock(frame)} (dive {dive.Number}, {Clock(inDive)} in): live heap {c.HeapBytes / 1024:N0} KB, {Growth(c.HeapBytes, r.HeapBytes)} over the {r.HeapBytes / 1024:N0} KB at the reference");
                }

                // Only checkpoints after the reference reach this, so a highest value still at 0
                // means there was none, and the summary leaves out its heap line.
                if (c.HeapBytes / 1024 > heapHighestKb)
                {
                    heapHighestKb = c.HeapBytes / 1024;
                    heapHighestFrame = frame;
                }
            }

            // Rows are not evenly spaced, as each dive restarts the minute count, so the mean
            // divides by the frames really played since the last row. That is at least 1, because
            // a frame gives at most one row.
            long framesIn = frame - rowStart;
            double msPerFrame = ticks * 1000.0 / Stopwatch.Frequency / framesIn;
            double maxMs = maxTicks * 1000.0 / Stopwatch.Frequency;
            string fish = $"{census.FishCount} / {dive.FishAtStart}";
            string oxygen = LevelWrapper.CurrentLevel?.Player is { IsDestroyed: false } diver ? diver.CurrentOxygen.ToString("F0", CultureInfo.InvariantCulture) : "-";
            int points = census.Rules?.GetComponent<DiveCatch>()?.Points ?? 0;
            Console.WriteLine($"| {label,-8} | {dive.Number,4} | {Clock(inDive),-8} | {fish,7} | {arrows.Now(census.ArrowCount),7} | {bubbles.Now(census.BubbleCount),7} | {popups.Now(census.PopupCount),7} | {puffs.Now(census.PuffCount),7} | "
                + $"{census.MessageWindowCount + census.DiveWindowCount,7} | {c.Total,7} | {c.Other,5} | {c.HeapBytes / 1024,7:N0} | {c.AllocatedBytes / 1024,8:N0} | "
                + $"{c.Gc0,3} | {c.Gc1,3} | {c.Gc2,3} | {msPerFrame,8:F3} | {maxMs,6:F2} | {log.Shots,5} | {log.Hits,4} | {points,6} | {oxygen,6} |");
            // The row has been printed by now; the sums and each kind's per-row peak start again
            // for the next one.
            ticks = 0;
            maxTicks = 0;
            rowStart = frame;
            foreach (KindWatch k in kinds)
            {
                k.NextWindow();
            }
        }

        // Uses the engine's own frame count, because a throw can end the loop before the planned
        // number of frames.
        dive.Finish(engine.Context.Time.FrameCount, faults);
        Console.WriteLine();
        // Lifted fingers and shots are printed side by side because a lift fires only if the diver
        // was aiming. The killed figure counts fish found destroyed within a level; fish replaced
        // by a reload are dropped from the census before that count and do not add to it.
        Console.WriteLine($"Played {Clock(engine.Context.Time.FrameCount)} ({engine.Context.Time.FrameCount:N0} frames). Shots fired: {log.Shots} (aim fingers lifted: {input.Releases}); "
            + $"arrows seen: {census.ArrowsSeen}; fish hit: {log.Hits}; fish killed: {census.FishGone} of {census.FishSeen}.");
        Console.WriteLine($"Dives ended: {dive.Ended}; restarted: {dive.Restarts} (dive {dive.Number} under way at the end).{dive.Describe()}");
        Console.WriteLine($"Windows seen: {census.WindowsSeen} message, {census.DiveWindowsSeen} dive; answered by {input.Taps} taps on their buttons and {input.EnterPresses} presses of Enter; "
            + $"level loads after the first: {census.LevelLoads}.");
        Console.WriteLine($"Bubbles seen: {census.BubblesSeen}; \"+N\" labels seen: {census.PopupsSeen}; puffs seen: {census.PuffsSeen}. Longest time without fish: {Clock(dive.LongestNoFish)}.");
        Console.WriteLine($"Peaks in one frame after the reference: {string.Join(", ", kinds.Select(static k => k.Describe()))}.");
        if (refPoint is { } rp && heapHighestKb > 0)
        {
            // The peak was kept in whole KB, so it is scaled back to bytes before it is compared
            // with the reference.
            Console.WriteLine($"Live heap: {rp.HeapBytes / 1024:N0} KB at the reference, highest later {heapHighestKb:N0} KB (at {Clock(heapHighestFrame)}, {Growth(heapHighestKb * 1024, rp.HeapBytes)}).");
        }

        Console.WriteLine($"GC collections in all (measuring ones included): gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}.");
        // In a 1 minute run the allocation counter is reset on the last frame, so there would be
        // nothing to report.
        if (minutes > 1)
        {
            Console.WriteLine($"Input generation allocated {input.AllocatedBytes:N0} bytes after the first minute.");
        }

        // Other error lines are shown for the reader but are not added to the faults, so they do
        // not change the verdict.
        if (log.OtherErrors > 0)
        {
            Console.WriteLine($"Error lines from the game besides the shot line: {log.OtherErrors}; the first: {string.Join(" | ", log.FirstErrors)}");
        }

        // A run in which nothing was fired would meet the arrow, label and hit rules trivially, so
        // it counts as a failure.
        if (census.ArrowsSeen == 0)
        {
            faults.Add("no arrow ever appeared: the soak did not exercise the harpoon");
        }

        // A dive is the tank's 5 minutes and a moment for the window.
        if (minutes >= 6 && (dive.Ended == 0 || dive.Restarts == 0))
        {
            faults.Add($"in {minutes} minutes {dive.Ended} dives ended and {dive.Restarts} restarted: the soak did not play through a dive's end");
        }

        if (census.FishGone == 0 && census.FishCount > 0 && minutes >= 5)
        {
            // Only a note: random play may miss every fish, so this leaves the exit code alone.
            Console.WriteLine("Note: no fish was killed.");
        }

        if (faults.Count == 0)
        {
            Console.WriteLine($"PASS: {minutes} simulated minute{(minutes == 1 ? "" : "s")}, {dive.Ended} dive{(dive.Ended == 1 ? "" : "s")} ended and {dive.Restarts} restarted, no frame threw, "
                + $"no kind of object kept growing, never more fish than a dive placed nor none for over {NoFishLimit / 60} s, live heap within +{HeapGrowthLimit * 100:0} %.");
            return 0;
        }

        foreach (string f in faults)
        {
            Console.WriteLine($"  {f}");
        }

        Console.WriteLine($"FAIL: {faults.Count} fault{(faults.Count == 1 ? "" : "s")} (listed above).");
        return 1;
    }

    /// <summary>
    /// Takes one checkpoint. The game's collection and allocation figures are read before anything
    /// is collected here, and the mark is set anew at the end, so the next row does not see these
    /// forced collections. The census must already be up to date for this frame, or its watched
    /// objects would not match the scene's total.
    /// </summary>
    private static Checkpoint Measure(Engine engine, SoakCensus census, GcCounts gc)
    {
        (int g0, int g1, int g2, long allocated) = gc.SinceMark();
        // The first pass finds unreachable objects that have finalizers, the wait lets those
        // finalizers run, and the second pass frees what they were holding. With one pass alone
        // that memory would still count as live.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(false);
        gc.Mark();
        int total = engine.Scene.AllObjects.Count;
        // Other is what remains once the watched kinds and their children are taken away, so fish
        // and arrows coming and going do not disturb it.
        return new Checkpoint(total, total - census.WatchedObjects(), heap, allocated, g0, g1, g2);
    }

    /// <summary>
    /// Whole seconds, rounded down, as minutes and seconds: 5,430 frames are 90 s and give 1:30.
    /// Minutes do not roll over into hours, so an hour reads 60:00.
    /// </summary>
    private static string Clock(long frame)
    {
        long seconds = frame / 60;
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    /// <summary>
    /// Signed percentage change: 42,000 against 40,000 gives +5.00 %, and no change gives +0.00 %.
    /// The earlier value must not be 0.
    /// </summary>
    private static string Growth(long now, long then) => $"{(now - then) * 100.0 / then:+0.00;-0.00} %";

    private readonly record struct Checkpoint(int Total, int Other, long HeapBytes, long AllocatedBytes, int Gc0, int Gc1, int Gc2);

    /// <summary>Collections and allocated bytes since the last mark, so the measuring collections stay out of the game's figures.</summary>
    private sealed class GcCounts
    {
        private int _g0;
        private int _g1;
        private int _g2;
        private long _allocated;

        /// <summary>
        /// Collection counts are totals for the process, and a collection of an older generation
        /// also raises the counts of the younger ones, so only differences from a mark mean
        /// anything.
        /// </summary>
        public void Mark() => (_g0, _g1, _g2, _allocated) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());

        public (int, int, int, long) SinceMark() =>
            (GC.CollectionCount(0) - _g0, GC.CollectionCount(1) - _g1, GC.CollectionCount(2) - _g2, GC.GetTotalAllocatedBytes() - _allocated);
    }

    /// <summary>Live counts of one kind frame by frame: its peak up to the reference sets the bound after it.</summary>
    private sealed class KindWatch(string name)
    {
        private int _peakBefore;
        private int _peakAfter;
        /// <summary>
        /// No count can exceed this starting value, so nothing is reported before Fix sets the real
        /// bound.
        /// </summary>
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
            // Reported once per kind for the whole run, as a kind that keeps growing would
            // otherwise add a fault on every frame. The peak above goes on rising and appears in
            // the summary.
            if (count > _bound && !_reported)
            {
                _reported = true;
                faults.Add($"frame {frame}: {count} {name} live, over the bound of {_bound} (peak {_peakBefore} up to the reference)");
            }
        }

        /// <summary>
        /// The added 4 gives rare kinds some room: a peak of 1 allows 5 and a peak of 0 allows 4,
        /// while from a peak of 4 upwards doubling decides, so 6 allows 12.
        /// </summary>
        public void Fix() => _bound = Math.Max(2 * _peakBefore, _peakBefore + 4);

        public void NextWindow() => Window = 0;

        /// <summary>The count now and the most in one frame since the row above, for a table cell.</summary>
        public string Now(int count) => $"{count} / {Window}";

        public string Describe() => $"{name} {_peakAfter} (bound {_bound})";
    }

    /// <summary>
    /// The dives one after the other: each one's fish counted right after its level load, the fish cap and the
    /// time without fish, the end when the tank is empty with its window, and the next dive's start.
    /// </summary>
    private sealed class DiveWatch(int fishAtStart)
    {
        private readonly List<string> _ended = [];
        /// <summary>
        /// The census's load count as last handled; a difference is how See learns of a new level.
        /// </summary>
        private int _loads;
        /// <summary>
        /// For this and the next two frame numbers, 0 means it has not happened, which works
        /// because frames are counted from 1.
        /// </summary>
        private long _noFishFrom;
        private long _oxygenOutFrame;
        private long _overFrame;
        private bool _windowSeen;
        /// <summary>
        /// This flag and the next are not cleared by Begin, so each of these faults is listed once
        /// per run, while the flag for a dive's end is cleared and may report once in every dive.
        /// </summary>
        private bool _reportedFish;
        private bool _reportedNoFish;
        private bool _reportedEnd;
        private bool _tankChecked;

        public int Number { get; private set; } = 1;

        /// <summary>The frame after which the dive's level was loaded (0 for the first).</summary>
        public long StartFrame { get; private set; }

        public int FishAtStart { get; private set; } = fishAtStart;

        public int Ended { get; private set; }

        public int Restarts { get; private set; }

        public long LongestNoFish { get; private set; }

        /// <summary>
        /// Called once per frame after the census update. A reload is handled first, so that all
        /// the checks below judge the new level by its own fish count and cleared marks, not by the
        /// last dive's.
        /// </summary>
        public void See(SoakCensus census, long frame, List<string> faults)
        {
            if (census.LevelLoads != _loads)
            {
                Begin(census, frame, faults);
            }

            CheckTank(frame, faults);

            if (census.FishCount > FishAtStart && !_reportedFish)
            {
                _reportedFish = true;
                faults.Add($"frame {frame} (dive {Number}): {census.FishCount} fish, more than the {FishAtStart} counted at the dive's start");
            }

            if (census.FishCount > 0)
            {
                _noFishFrom = 0;
            }
            else
            {
                _noFishFrom = _noFishFrom == 0 ? frame : _noFishFrom;
                // Both ends are counted, so the first empty frame makes 1 and the fault comes on
                // frame 3,601 of an unbroken stretch. The longest stretch is kept across dives,
                // though a reload starts a new one.
                LongestNoFish = Math.Max(LongestNoFish, frame - _noFishFrom + 1);
                if (frame - _noFishFrom + 1 > NoFishLimit && !_reportedNoFish)
                {
                    _reportedNoFish = true;
                    faults.Add($"frame {frame} (dive {Number}): no fish since {Clock(_noFishFrom)}, over {NoFishLimit / 60} s");
                }
            }

            // Sticky for the dive: the window may have been answered and closed again by the time
            // the late check looks for it.
            _windowSeen |= census.DiveWindowCount > 0;
            if (_oxygenOutFrame == 0 && LevelWrapper.CurrentLevel?.Player is { IsDestroyed: false, CurrentOxygen: <= 0f })
            {
                _oxygenOutFrame = frame;
            }

            // The over frame doubles as a latch, so a dive is counted and listed once although its
            // rules stay over until the reload. Kills and points are those at this moment.
            if (census.Rules is { IsOver: true } rules && _overFrame == 0)
            {
                _overFrame = frame;
                Ended++;
                DiveCatch? caught = rules.GetComponent<DiveCatch>();
                _ended.Add($"{Number}: {Clock(frame - StartFrame)}, {FishAtStart} fish, {caught?.Kills ?? 0} killed for {caught?.Points ?? 0} points");
            }

            if (_reportedEnd)
            {
                return;
            }

            // If the tank is empty at frame 18,000, a window first seen at 18,010 is still in
            // time; without one, the fault comes at 18,011.
            if (_oxygenOutFrame > 0 && !_windowSeen && frame - _oxygenOutFrame > WindowLateFrames)
            {
                _reportedEnd = true;
                faults.Add($"frame {frame} (dive {Number}): oxygen ran out at {Clock(_oxygenOutFrame)} and no dive window came");
            }
            else if (_overFrame > 0 && frame - _overFrame > StuckWindowFrames + 60)
            {
                _reportedEnd = true;
                faults.Add($"frame {frame} (dive {Number}): the dive ended at {Clock(_overFrame)} and no new dive began");
            }
        }

        /// <summary>The dive under way at the run's end is not a fault for ending late, only for what it did.</summary>
        public void Finish(long frame, List<string> faults)
        {
            // Gives the same grace as See, so a tank that ran dry in the last few frames is not a
            // fault, and the flag keeps a fault See has already listed from appearing twice.
            if (_oxygenOutFrame > 0 && !_windowSeen && !_reportedEnd && frame - _oxygenOutFrame > WindowLateFrames)
            {
                faults.Add($"dive {Number}: oxygen ran out at {Clock(_oxygenOutFrame)} and no dive window came");
            }
        }

        /// <summary>Each ended dive's length, fish at its start and catch, after a space; empty when none ended.</summary>
        public string Describe() => _ended.Count == 0 ? "" : $" Ended dives (length, fish at the start, catch): {string.Join("; ", _ended)}.";

        /// <summary>
        /// Closes the old dive and opens the next. Both checks need the old number and over mark,
        /// so they come before anything is overwritten.
        /// </summary>
        private void Begin(SoakCensus census, long frame, List<string> faults)
        {
            _loads = census.LevelLoads;
            Restarts++;
            // A new level without a dive counter gives 0, which can never be the next number and
            // so shows up as a fault.
            int next = census.Run?.Dive ?? 0;
            if (next != Number + 1)
            {
                faults.Add($"frame {frame}: a level load after dive {Number} began dive {next}, not {Number + 1}");
            }

            if (_overFrame == 0)
            {
                faults.Add($"frame {frame}: the level was loaded again while dive {Number} was not over");
            }

            // Takes the game's number even when it was wrong, so one slip is reported once and not
            // again at each later reload.
            Number = next;
            StartFrame = frame;
            // The census has just taken in the new scene whole, so this is the count straight
            // after the load, and it becomes the cap for the dive.
            FishAtStart = census.FishCount;
            (_noFishFrom, _oxygenOutFrame, _overFrame, _windowSeen, _reportedEnd, _tankChecked) = (0, 0, 0, false, false, false);
        }

        /// <summary>The diver comes on the level's first frame: its tank then is full, less a frame or two of breathing.</summary>
        private void CheckTank(long frame, List<string> faults)
        {
            // Tries again each frame until the level has a diver, then looks once per dive; a
            // later look would find a tank already breathed from.
            if (_tankChecked || LevelWrapper.CurrentLevel?.Player is not { IsDestroyed: false } diver)
            {
                return;
            }

            _tankChecked = true;
            if (diver.CurrentOxygen < diver.MaxOxygen - 0.1f)
            {
                faults.Add($"frame {frame}: dive {Number} began with {diver.CurrentOxygen} of {diver.MaxOxygen} oxygen, not a full tank");
            }
        }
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
            // The game logs a shot at error level, so this test has to come before the general
            // error branch or every shot would be counted as an error.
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
                // Only the first three texts are kept, so a flood of errors does not swell the
                // heap this run is measuring; the count still covers them all.
                if (FirstErrors.Count < 3)
                {
                    FirstErrors.Add(text);
                }
            }
        }
    }
}
