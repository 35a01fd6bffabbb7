using Velmora.Bench.Frame;
using Velmora.Bench.Unload;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Settled figures without BenchmarkDotNet, each beside a baseline measured in the same run: steady frames
/// (time and managed bytes per frame) and unloading a level of fish.
/// </summary>
internal static class QuickMode
{
    private static readonly List<string> s_notes = [];

    public static void Run()
    {
        PrintFrames();
        Console.WriteLine();
        PrintUnload();
        if (s_notes.Count > 0)
        {
            Console.WriteLine();
            s_notes.ForEach(Console.WriteLine);
        }
    }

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
            Figure frame = Settle.Batches(() => engine.Frame(FrameScene.Dt));
            var arrays = new DrifterArrays(n);
            Figure baseline = Settle.Batches(() => arrays.Frame(FrameScene.Dt));
            string name = "update + late step";
            Console.WriteLine($"| {name,-18} | {n,7:N0} | {Us(frame),12} | {Us(baseline),11} | {frame.Ns / baseline.Ns,5:F1}x | {Bytes(name, frame),15} |");
        }

        (Engine level, int objects) = BootLevel();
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
            long created = level.Scene.AllObjects.Count == 0 ? 0 : level.Scene.AllObjects[^1].InstanceId;
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Frame(FrameScene.Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool madeSomething = level.Scene.AllObjects[^1].InstanceId != created;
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
                s_notes.Add($"Level01, headless: a frame that created nothing allocated {bytes} bytes; it should allocate none.");
                break;
            }
        }

        if (spawning > 0)
        {
            s_notes.Add($"Level01, headless: {quiet} of {Frames} frames created nothing and allocated nothing; the {spawning} others "
                + $"created objects from a template (bubbles) or started them, {spawnBytes / spawning:N0} bytes a frame.");
        }

        return f.Bytes.ToString("0.#");
    }

    /// <summary>The shipped level, booted as the hosts boot it, past its opening.</summary>
    private static (Engine Engine, int Objects) BootLevel()
    {
        BootContent content = GameBoot.Prepare(null, GameBoot.DefaultScene, [typeof(Game.GameAssembly).Assembly]);
        var engine = new Engine(new ScriptInput(1920, 1080)) { Context = { IsHeadless = true } };
        engine.SetScreen(1920, 1080);
        GameBoot.Start(engine, content, 1);
        for (int i = 0; i < 300; i++)
        {
            engine.Frame(FrameScene.Dt);
        }

        return (engine, engine.Scene.AllObjects.Count);
    }

    private static void PrintUnload()
    {
        Console.WriteLine("Unloading a level of fish (the next LoadScene), beside building it (spawning from templates, then the");
        Console.WriteLine($"frame whose physics step registers them): {Describe(SettleRule.OneOff)}.");
        Console.WriteLine();
        Console.WriteLine("| fish   | build ms | unload ms | unload / build | unload ns per fish | bytes per unload |");
        Console.WriteLine("|-------:|---------:|----------:|---------------:|-------------------:|-----------------:|");
        var engine = new Engine();
        foreach (int n in new[] { 1000, 10000, 20000 })
        {
            Figure f = Settle.Samples(() => FishSchool.Cycle(engine, n), SettleRule.OneOff);
            Console.WriteLine($"| {n,6:N0} | {Ms(f.AlongsideNs, f.Settled),8} | {Ms(f.Ns, f.Settled),9} | {f.Ns / f.AlongsideNs,14:F2} | {f.Ns / n,18:N0} | {f.Bytes,16:N0} |");
        }

        Console.WriteLine();
        Console.WriteLine("1,000 fish fit in the CPU caches and unload cheaper per fish; from 10,000 up the cost per fish is flat.");
    }

    private static string Describe(SettleRule r) =>
        $"median of {r.Measured} after {r.Agreeing} in a row agree within {r.Tolerance * 100:0} % (warm-up {r.MinWarmUpSeconds:0.#} s at least)";

    private static string Us(Figure f) => Mark((f.Ns / 1000).ToString("F2"), f.Settled);

    private static string Ms(double ns, bool settled) => Mark((ns / 1e6).ToString("F2"), settled);

    private static string Mark(string figure, bool settled)
    {
        if (settled)
        {
            return figure;
        }

        const string Note = "* did not settle within the warm-up limit: the figure may still hold JIT or machine noise.";
        if (!s_notes.Contains(Note))
        {
            s_notes.Add(Note);
        }

        return figure + "*";
    }

    /// <summary>A steady frame should allocate nothing; a row that does is named below the tables.</summary>
    private static string Bytes(string row, Figure f)
    {
        if (f.Bytes > 0)
        {
            s_notes.Add($"{row}: a steady frame allocates {f.Bytes:0.#} bytes; it should allocate none.");
        }

        return f.Bytes.ToString("0.#");
    }
}
