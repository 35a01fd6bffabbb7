/*
 * Prints benchmark results to the console as Markdown tables: engine frames, schools of fish, and
 * the unloading of fish levels. The entry method picks the tables and runs them one after another;
 * each table method gets its figures from the measuring helpers and turns them into padded cells
 * through the small formatters at the end of the class. Building a cell can also add a remark to a
 * static list of notes, so the notes have to be printed after the last table. A star on a figure
 * points to one of those notes.
 */
using Velmora.Bench.Fish;
using Velmora.Bench.Frame;
using Velmora.Bench.Unload;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Settled figures without BenchmarkDotNet, each beside a baseline measured in the same run: steady frames
/// (time and managed bytes per frame), schools of the shipped fish, and unloading a level of fish.
/// </summary>
internal static class QuickMode
{
    /// <summary>
    /// Filled as a side effect while rows are formatted or checked, and printed in the order of
    /// adding. Nothing here clears it, so a second run in the same process would print the first
    /// run's notes again.
    /// </summary>
    private static readonly List<string> s_notes = [];

    /// <summary>Every table, or with <paramref name="fishOnly"/> the fish tables alone.</summary>
    public static void Run(bool fishOnly = false)
    {
        if (fishOnly)
        {
            // The fish tables add notes of their own, so this short path has to end with the notes
            // as well.
            PrintFish();
            PrintNotes();
            return;
        }

        PrintFrames();
        Console.WriteLine();
        PrintFish();
        Console.WriteLine();
        PrintUnload();
        PrintNotes();
    }

    private static void PrintNotes()
    {
        if (s_notes.Count > 0)
        {
            Console.WriteLine();
            s_notes.ForEach(Console.WriteLine);
        }
    }

    /// <summary>
    /// Measures and prints row by row, so a finished row shows while the next is still settling.
    /// PrintFish instead measures everything before its first line.
    /// </summary>
    private static void PrintFrames()
    {
        Console.WriteLine($"Steady frames at 60 Hz, in batches of about 50 ms: {Describe(SettleRule.Batches)}.");
        Console.WriteLine("Baseline of the update + late step rows: the same per-object work as plain loops over arrays, no engine.");
        Console.WriteLine("Level01 has none: its game code has no engine-free twin.");
        Console.WriteLine();
        Console.WriteLine("| scene              | objects | us per frame | baseline us | ratio  | bytes per frame |");
        Console.WriteLine("|--------------------|--------:|-------------:|------------:|-------:|----------------:|");
        foreach (int n in new[] { 100, 1000, 10000 })
        {
            Engine engine = FrameScene.Create(n);
            // The lambda holds on to one engine, so every batch carries the same scene further
            // instead of building it anew; building stays outside the timing. The arrays below are
            // handled the same way.
            Figure frame = Settle.Batches(() => engine.Frame(FrameScene.Dt));
            var arrays = new DrifterArrays(n);
            Figure baseline = Settle.Batches(() => arrays.Frame(FrameScene.Dt));
            string name = "update + late step";
            // The ratio is engine time over plain-loop time: 3,000 ns against 1,000 ns prints as
            // 3.0x. A star on either time does not carry over to the ratio.
            Console.WriteLine($"| {name,-18} | {n,7:N0} | {Us(frame),12} | {Us(baseline),11} | {frame.Ns / baseline.Ns,5:F1}x | {Bytes(name, frame),15} |");
        }

        (Engine level, int objects) = BootLevel();
        // The level has already played its opening in BootLevel. The bytes cell below goes through
        // Spawning rather than Bytes, because this level may allocate in frames that create
        // objects, and Spawning then plays the same engine on.
        Figure levelFrame = Settle.Batches(() => level.Frame(FrameScene.Dt));
        string levelName = "Level01, headless";
        Console.WriteLine($"| {levelName,-18} | {objects,7:N0} | {Us(levelFrame),12} | {"none",11} | {"-",6} | {Spawning(level, levelFrame),15} |");
    }

    /// <summary>
    /// The level creates objects from templates as it plays (the diver's bubbles), and creating one allocates
    /// (in that frame and in the next, when the new object starts): every other frame must allocate nothing.
    /// </summary>
    private static string Spawning(Engine level, Figure f)
    {
        const int Frames = 600;
        int quiet = 0;
        int spawning = 0;
        long spawnBytes = 0;
        bool createdLastFrame = false;
        for (int i = 0; i < Frames; i++)
        {
            // The id of the last object in the list serves as a marker: if a different id stands
            // there after the frame, the frame counts as having created something. Comparing
            // counts would miss a frame that creates one object and removes another. An empty list
            // gives 0.
            long created = level.Scene.AllObjects.Count == 0 ? 0 : level.Scene.AllObjects[^1].InstanceId;
            // This counter covers the current thread alone, so bytes allocated by other threads
            // during the frame are not in the difference. It is read right around the frame to
            // keep the bookkeeping of this loop out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Frame(FrameScene.Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool madeSomething = level.Scene.AllObjects[^1].InstanceId != created;
            // Read before the flag is overwritten, which carries it over exactly one frame. If
            // objects appear in frame 10 and in no later one, frames 10 and 11 count as spawning
            // and frame 12 is the first that must allocate nothing.
            bool starting = createdLastFrame;
            createdLastFrame = madeSomething;
            if (madeSomething || starting)
            {
                spawning++;
                spawnBytes += bytes;
            }
            else if (bytes == 0)
            {
                quiet++;
            }
            else
            {
                // One unexplained allocation is enough to report, so the loop ends here instead of
                // adding a note for each such frame.
                s_notes.Add($"Level01, headless: a frame that created nothing allocated {bytes} bytes; it should allocate none.");
                break;
            }
        }

        // Also guards the integer division below, which would throw if no frame had spawned
        // anything.
        if (spawning > 0)
        {
            s_notes.Add($"Level01, headless: {quiet} of {Frames} frames created nothing and allocated nothing; the {spawning} others "
                + $"created objects from a template (bubbles) or started them, {spawnBytes / spawning:N0} bytes a frame.");
        }

        // The cell shows the bytes from the settled measurement passed in; the frames played here
        // only decide which notes are added.
        return f.Bytes.ToString("0.#");
    }

    /// <summary>The shipped level, booted as the hosts boot it, past its opening.</summary>
    private static (Engine Engine, int Objects) BootLevel()
    {
        BootContent content = GameBoot.Prepare(null, GameBoot.DefaultScene, [typeof(Game.GameAssembly).Assembly]);
        // The nested initializer sets the flag on the context the engine already has, it does not
        // replace that context. It takes effect before GameBoot.Start, so the level starts
        // headless. The input and the screen are given the same 1920 by 1080 size.
        var engine = new Engine(new ScriptInput(1920, 1080)) { Context = { IsHeadless = true } };
        engine.SetScreen(1920, 1080);
        GameBoot.Start(engine, content, 1);
        for (int i = 0; i < 300; i++)
        {
            engine.Frame(FrameScene.Dt);
        }

        // Counted after the 300 frames, so it is a snapshot: the level goes on creating objects
        // while it is measured.
        return (engine, engine.Scene.AllObjects.Count);
    }

    private static void PrintFish()
    {
        FishRun.WarmUp();
        // Every school is measured before anything is printed, because all the tables below draw
        // on the same results.
        var runs = new List<FishFigures>();
        foreach (FishLayout layout in Enum.GetValues<FishLayout>())
        {
            // The growth table looks up the 1,000 and 10,000 runs with Single, which throws unless
            // exactly one matches, so both sizes must stay in this list, once each.
            foreach (int n in new[] { 100, 1000, 10000 })
            {
                runs.Add(FishRun.Measure(n, layout));
                Settle.Collect();
            }
        }

        Console.WriteLine("Schools of the shipped fish (the Red, Yellow and Grouper templates, content/ settings) at 60 Hz among static rocks.");
        Console.WriteLine($"dense: {FishField.DenseAreas} areas that grow with the school, at the same density at every size; spread: areas of the shipped");
        Console.WriteLine($"radius, {FishField.FishPerSpreadArea} fish to an area, as the level's spawners place them. Each fish casts ahead and tests its area every frame.");
        Console.WriteLine($"Six frames (five physics steps) per sample, a batch of the floor after each batch of frames, {Describe(SettleRule.Batches)}.");
        Console.WriteLine("A frame is everything the shipped fish cost on one core: their queries, the physics step and their game code.");
        Console.WriteLine("Floor: a bare Jitter2 world holding the same bodies, stepped alike, each fish's queries, turn, bob and tail done");
        Console.WriteLine("straight on its Jitter body (casts into a tree of the rocks alone, the area's ball tested directly first).");
        Console.WriteLine();
        Console.WriteLine("| layout | fish   | areas | rocks | us per frame | ns per fish | floor, ns per fish | frame / floor | bytes per frame |");
        Console.WriteLine("|--------|-------:|------:|------:|-------------:|------------:|-------------------:|--------------:|----------------:|");
        foreach (FishFigures f in runs)
        {
            // Times are for the whole school. With 10,000 fish, a frame of 5,000,000 ns prints as
            // 5000.00 us and 500 ns per fish.
            double perFish = f.FrameNs / f.Fish;
            double floorPerFish = f.FloorNs / f.Fish;
            Console.WriteLine($"| {Name(f.Layout),-6} | {f.Fish,6:N0} | {f.Areas,5:N0} | {f.Rocks,5:N0} | {Mark((f.FrameNs / 1000).ToString("F2"), f.FrameSettled),12} | "
                + $"{Mark(perFish.ToString("N0"), f.FrameSettled),11} | {floorPerFish,18:N0} | {perFish / floorPerFish,12:F2}x | {f.FrameBytes,15:0.#} |");
        }

        Console.WriteLine();
        Console.WriteLine("Growth of the cost per fish from 1,000 to 10,000 fish, the frame's beside the floor's (target: 1.3x the floor's at most):");
        Console.WriteLine();
        Console.WriteLine("| layout | frame growth | floor growth | ratio | 10,000 fish, ms a frame | of the 16.7 ms budget | bytes per steady frame at 10,000 |");
        Console.WriteLine("|--------|-------------:|-------------:|------:|------------------------:|----------------------:|---------------------------------:|");
        foreach (FishLayout layout in Enum.GetValues<FishLayout>())
        {
            FishFigures thousand = runs.Single(f => f.Layout == layout && f.Fish == 1000);
            FishFigures tenThousand = runs.Single(f => f.Layout == layout && f.Fish == 10000);
            // Growth compares cost per fish, not per frame: 400 ns at 1,000 fish and 600 ns at
            // 10,000 give 1.5x. If the floor grows 1.2x, the ratio column shows 1.25x, which is
            // the growth that bare Jitter2 does not share.
            double growth = tenThousand.FrameNs / tenThousand.Fish / (thousand.FrameNs / thousand.Fish);
            double floorGrowth = tenThousand.FloorNs / tenThousand.Fish / (thousand.FloorNs / thousand.Fish);
            FrameBytes steady = tenThousand.Allocations;
            int steadyFrames = steady.Quiet + steady.Contact + steady.Other;
            // Quiet frames add no bytes but do count in the divisor. The cast keeps the fraction,
            // and Math.Max turns a run without recorded frames into 0 instead of NaN.
            double steadyBytes = (steady.ContactBytes + steady.OtherBytes) / (double)Math.Max(steadyFrames, 1);
            string bytes = $"{steadyBytes:0.#} ({steady.Contact + steady.Other} of {steadyFrames} allocated)";
            // Nanoseconds over 1e6 are milliseconds, and 16.7 ms is one frame at 60 Hz, so a frame
            // of 8.35 ms prints 0.50 of the budget.
            Console.WriteLine($"| {Name(layout),-6} | {growth,11:F2}x | {floorGrowth,11:F2}x | {growth / floorGrowth,4:F2}x | {tenThousand.FrameNs / 1e6,23:F2} | "
                + $"{tenThousand.FrameNs / 1e6 / 16.7,21:F2} | {bytes,32} |");
        }

        Console.WriteLine();
        Console.WriteLine("Where the frame goes, ns per fish per frame, timed inside real frames at the edges of each pass (a physics");
        Console.WriteLine("step in 5 frames of 6). The two `of which` columns are replays from a snapshot, parts of `updates`: the fish's");
        Console.WriteLine("queries, and turning its transform with the sync of that move to its body. `rest`: the frame outside the passes.");
        Console.WriteLine("`floor: Jitter2`: the floor's own Jitter2 step, timed at the same step events, beside the engine's.");
        Console.WriteLine();
        Console.WriteLine("| layout | fish   | frame  | hand-over | step: engine before | step: Jitter2 | floor: Jitter2 | step: engine after | updates | of which queries | of which turn + sync | rest |");
        Console.WriteLine("|--------|-------:|-------:|----------:|--------------------:|--------------:|---------------:|-------------------:|--------:|-----------------:|---------------------:|-----:|");
        foreach (FishFigures f in runs)
        {
            // Indexed by FramePart, with the time outside the passes in the slot at
            // FrameClock.PartCount. The frame column is the sum of this array, so the two replayed
            // columns, already contained in the updates, must not be added to it.
            double[] p = f.PartNs;
            int n = f.Fish;
            Console.WriteLine($"| {Name(f.Layout),-6} | {n,6:N0} | {p.Sum() / n,6:N0} | {p[(int)FramePart.HandOver] / n,9:N0} | {p[(int)FramePart.BeforeJitter] / n,19:N0} | "
                + $"{p[(int)FramePart.Jitter] / n,13:N0} | {f.FloorStepNs / n,14:N0} | {p[(int)FramePart.AfterJitter] / n,18:N0} | {p[(int)FramePart.Updates] / n,7:N0} | "
                + $"{Mark((f.Queries.Ns / n).ToString("N0"), f.Queries.Settled),16} | {Mark((f.TurnAndSync.Ns / n).ToString("N0"), f.TurnAndSync.Settled),20} | {p[FrameClock.PartCount] / n,4:N0} |");
        }

        Console.WriteLine();
        Console.WriteLine("The queries alone (the cast ahead, the point ahead and the fish itself against its area), from one snapshot of the");
        Console.WriteLine("school, each fish asked heading on and heading back the way it came, so hits are timed as well as misses:");
        Console.WriteLine();
        Console.WriteLine("| layout | fish   | ours, ns per fish | floor, ns per fish | ratio | rock ahead, ours / floor | area, ours / floor |");
        Console.WriteLine("|--------|-------:|------------------:|-------------------:|------:|-------------------------:|-------------------:|");
        foreach (FishFigures f in runs)
        {
            int n = f.Fish;
            // Hits of both sides stand next to each other so that a time ratio can be judged by
            // whether the two did comparable work.
            string ahead = $"{f.OurHits.Ahead:N0} / {f.FloorHits.Ahead:N0}";
            string edge = $"{f.OurHits.Edge:N0} / {f.FloorHits.Edge:N0}";
            Console.WriteLine($"| {Name(f.Layout),-6} | {n,6:N0} | {Mark((f.Queries.Ns / n).ToString("N0"), f.Queries.Settled),17} | {f.Queries.AlongsideNs / n,18:N0} | "
                + $"{f.Queries.Ns / f.Queries.AlongsideNs,4:F2}x | {ahead,24} | {edge,18} |");
        }

        Console.WriteLine();
        Console.WriteLine("Fish more than a unit outside their area at the end of each run, engine / floor: "
            + string.Join(", ", runs.Select(static f => $"{Name(f.Layout)} {f.OutOfArea} / {f.FloorOutOfArea} of {f.Fish:N0}")) + ".");
        foreach (FishFigures f in runs)
        {
            FishNotes(f);
        }
    }

    /// <summary>
    /// The loops over the enum would pick up a new layout by themselves, but it would be printed as
    /// spread until it gets a name here.
    /// </summary>
    private static string Name(FishLayout layout) => layout == FishLayout.Dense ? "dense" : "spread";

    /// <summary>
    /// A contact's begin or end may allocate: a collider's first contact sets up its contact list and its Jitter2
    /// body's bookkeeping, and the contact pools grow to their high-water marks. With thousands of fish such
    /// frames keep coming for a long while; every other frame must allocate nothing.
    /// </summary>
    private static void FishNotes(FishFigures f)
    {
        string row = $"fish, {Name(f.Layout)}, {f.Fish:N0}";
        if (f.OutOfArea > 0)
        {
            s_notes.Add($"{row}: {f.OutOfArea} fish ended more than a unit outside their area; the school should stay in it.");
        }

        FrameBytes a = f.Allocations;
        int frames = a.Quiet + a.Contact + a.Other;
        if (a.Contact > 0)
        {
            // The position of each name is its index into PartBytes, so the list must follow the
            // order of FramePart, with the rest last.
            string[] names = ["hand-over", "step before Jitter2", "Jitter2 step", "step after Jitter2", "updates", "rest"];
            string parts = string.Join(", ", names.Select((name, i) => $"{name} {Math.Max(f.PartBytes[i], 0):0.#}"));
            // The two averages have different divisors: 50 contact frames of 200 bytes among 500
            // frames make 200 bytes a frame here, but add up to 20 over the parts.
            s_notes.Add($"{row}: {a.Quiet} of {frames} frames allocated nothing; the {a.Contact} others each saw a fish's contact with a rock "
                + $"begin or end, {a.ContactBytes / a.Contact:N0} bytes a frame (bytes per frame by part, over all frames: {parts}).");
        }

        // No contact explains these bytes. The share inside Jitter2's step tells whether to look
        // in the library's step or in the engine and game code around it.
        if (a.Other > 0)
        {
            s_notes.Add($"{row}: {a.Other} of {frames} frames allocated with no contact beginning or ending, {a.OtherBytes:N0} bytes in all, "
                + $"{a.OtherJitterBytes:N0} of them inside Jitter2's step; they should allocate none.");
        }
    }

    private static void PrintUnload()
    {
        Console.WriteLine("Unloading a level of fish (the next LoadScene), beside building it (spawning from templates, then the");
        Console.WriteLine($"frame whose physics step registers them): {Describe(SettleRule.OneOff)}.");
        Console.WriteLine();
        Console.WriteLine("| fish   | build ms | unload ms | unload / build | unload ns per fish | bytes per unload |");
        Console.WriteLine("|-------:|---------:|----------:|---------------:|-------------------:|-----------------:|");
        // Shared by all samples and sizes, so a cycle runs in an engine that has already been
        // through the earlier ones.
        var engine = new Engine();
        foreach (int n in new[] { 1000, 10000, 20000 })
        {
            // Ns is the unload and AlongsideNs the build, taken from the same cycles and starred
            // by the same flag. An unload of 2 ms beside a build of 8 ms gives 0.25.
            Figure f = Settle.Samples(() => FishSchool.Cycle(engine, n), SettleRule.OneOff);
            Console.WriteLine($"| {n,6:N0} | {Ms(f.AlongsideNs, f.Settled),8} | {Ms(f.Ns, f.Settled),9} | {f.Ns / f.AlongsideNs,14:F2} | {f.Ns / n,18:N0} | {f.Bytes,16:N0} |");
        }

        Console.WriteLine();
        // Fixed text, not worked out from the figures above, so it has to be checked by hand when
        // the sizes or the unloading change.
        Console.WriteLine("1,000 fish fit in the CPU caches and unload cheaper per fish; from 10,000 up the cost per fish is flat.");
    }

    /// <summary>
    /// Words the rule from its own values, so the text under a heading follows a change to the
    /// rule. Tolerance is a fraction: 0.05 prints as 5 %.
    /// </summary>
    private static string Describe(SettleRule r) =>
        $"median of {r.Measured} after {r.Agreeing} in a row agree within {r.Tolerance * 100:0} % (warm-up {r.MinWarmUpSeconds:0.#} s at least)";

    private static string Us(Figure f) => Mark((f.Ns / 1000).ToString("F2"), f.Settled);

    /// <summary>
    /// Takes the time and the flag apart, because one Figure can hold two times, its own and the
    /// one alongside, under a single flag.
    /// </summary>
    private static string Ms(double ns, bool settled) => Mark((ns / 1e6).ToString("F2"), settled);

    /// <summary>
    /// Adds the star before the caller pads the cell, so columns stay aligned as long as the width
    /// leaves room for it.
    /// </summary>
    private static string Mark(string figure, bool settled)
    {
        if (settled)
        {
            return figure;
        }

        const string Note = "* did not settle within the warm-up limit: the figure may still hold JIT or machine noise.";
        // Compares by content, so any number of starred figures leaves a single note.
        if (!s_notes.Contains(Note))
        {
            s_notes.Add(Note);
        }

        return figure + "*";
    }

    /// <summary>A steady frame should allocate nothing; a row that does is named below the tables.</summary>
    private static string Bytes(string row, Figure f)
    {
        // There is no check for duplicates as in Mark, so each call with bytes above zero adds a
        // note; call it once per row.
        if (f.Bytes > 0)
        {
            s_notes.Add($"{row}: a steady frame allocates {f.Bytes:0.#} bytes; it should allocate none.");
        }

        return f.Bytes.ToString("0.#");
    }
}
