/*
 * Times whole frames drawn three ways: by the engine's renderer with culling and levels of detail
 * off, with both on, and by BareDrawer repeating one recorded frame. Run opens the window, starts
 * the level and passes it to Measure, as shipped unless only the fish case is wanted, then again
 * once Populate has added fish. Measure records a frame, warms up each way, samples them in turns
 * and prints the medians. It also has SameInstant compare saved pictures of one moment. The
 * renderer's culling and detail switches are shared state, so Sample and SameInstant set them
 * before drawing.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Ui;
using Velmora.Game;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench.Render;

/// <summary>
/// Whole window frames without vsync at 1280x720: the shipped level as played (engine frame, screen, HUD; the
/// off-screen target only on a frame whose picture is saved), then the same level with its spawners run again until
/// 1,000 fish swim in it. Each beside the renderer with culling and levels of detail off (as it was) and beside a
/// bare raylib program drawing the very meshes the renderer drew in one frame, with the same shader, over the same banded
/// backdrop, into the same framebuffers, and the very HUD the UI renderer drew that frame, call for call: the floor.
/// Needs a display; without one it runs itself again under xvfb-run.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FramesPerSample = 30;
    private const int FishWanted = 1000;
    /// <summary>
    /// A fixed step, so the level advances equally per frame however fast the machine draws.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Being odd, it makes the median a sample that was really taken, the fifth of nine in order.
    /// </summary>
    private const int Rounds = 9;

    /// <summary>
    /// Warm-up ends when three samples in a row lie within 5% and two seconds have passed, or after
    /// about ten seconds regardless. Times of 10.0, 10.3 and 10.4 ms agree, as 10.4 is below 10.0 *
    /// 1.05. One measured sample is enough because Measure uses only the Settled flag and takes its
    /// own samples later.
    /// </summary>
    private static readonly SettleRule s_rule = new(Agreeing: 3, Tolerance: 0.05, Measured: 1, MinWarmUpSeconds: 2, MaxWarmUpSeconds: 10);

    /// <param name="fishOnly">Only the level with 1,000 fish.</param>
    public static int Run(bool fishOnly)
    {
        if (VirtualScreen.Needed)
        {
            // The child process gets the same choice of scenes, and its result becomes this run's.
            return VirtualScreen.RunSelf(Width, Height, fishOnly ? ["render", "fish"] : ["render"]);
        }

        // The process id keeps runs at the same time from overwriting each other's picture.
        string shot = Path.Combine(Path.GetTempPath(), $"velmora-render-{Environment.ProcessId}.png");
        var host = new DesktopHost(new DesktopOptions { Width = Width, Height = Height, VSync = false, TargetFps = 0, ScreenshotPath = shot });
        BootContent content = GameBoot.Prepare(null, "scenes/Level01.scene.json", [typeof(GameAssembly).Assembly]);
        if (!host.Open(content))
        {
            return 1;
        }

        try
        {
            var engine = new Engine(host.Input);
            if (host.Capture is { } capture)
            {
                engine.Context.Capture = capture;
            }
            engine.SetScreen(host.ScreenWidth, host.ScreenHeight);
            GameBoot.Start(engine, content, seed: 1);
            // 120 steps of 1/60 s let the level play for two seconds before anything is recorded.
            for (int i = 0; i < 120; i++)
            {
                Frame(host, engine);
            }

            Console.WriteLine($"Window frames at {Width}x{Height} without vsync, median of {FramesPerSample}-frame samples once settled; engine ms is the engine's frame within it");
            Console.WriteLine();
            // Declared inside the try block so that it is disposed before the finally block closes
            // the window; its meshes and shaders need the graphics context to be freed.
            using var bare = new BareDrawer();
            if (!fishOnly)
            {
                Measure("Level01 as shipped", host, engine, bare, shot);
            }


            // Adds fish to the running level, so the shipped case has to be measured before this.
            int fish = Populate(engine);
            for (int i = 0; i < 60; i++)
            {
                Frame(host, engine);
            }

            Measure($"Level01 with {fish:N0} fish", host, engine, bare, shot);
        }
        finally
        {
            host.Dispose();
            // File.Delete does not throw when the file is missing, so this also works if no
            // picture was saved.
            File.Delete(shot);
        }

        return 0;
    }

    private static SceneRenderer Renderer(DesktopHost host) => host.Renderer ?? throw new InvalidOperationException("The window is not open.");

    private static void Frame(DesktopHost host, Engine engine)
    {
        host.NextFrame(out _);
        engine.Frame(Dt);
        host.Present(engine, last: false);
    }

    private static void Measure(string name, DesktopHost host, Engine engine, BareDrawer bare, string shot)
    {
        SceneRenderer renderer = Renderer(host);

        // One frame's draws, its passes and its HUD, for the bare program to repeat.
        var passes = new List<SceneRenderer.RecordedPass>();
        var hud = new List<UiRenderer.RecordedUiDraw>();
        UiRenderer ui = host.Ui ?? throw new InvalidOperationException("The window is not open.");
        // Recording is on for exactly one frame and cleared afterwards, so the timed frames do not
        // pay for it and the lists stay as they are.
        renderer.Recording = passes;
        ui.Recording = hud;
        Frame(host, engine);
        renderer.Recording = null;
        ui.Recording = null;

        // Each way settled once, then all three in turns: a machine busy with something else slows them alike.
        var ways = new (string Label, Func<Sample> Sample, bool Optimised)[]
        {
            ("as it was (no culling, no LOD)", () => Sample(host, engine, renderer, optimised: false), false),
            ("culled, levels of detail", () => Sample(host, engine, renderer, optimised: true), true),
            ("bare raylib, meshes + HUD (floor)", () => BareSample(bare, passes, hud), true),
        };
        var counts = new (int Meshes, int Calls, int Triangles)[ways.Length];
        bool settled = true;
        for (int w = 0; w < ways.Length; w++)
        {
            // The figure itself is dropped. The &= keeps the flag false once any way fails to
            // settle, yet still runs the remaining warm-ups.
            settled &= Settle.Samples(ways[w].Sample, s_rule).Settled;
            counts[w] = (renderer.DrawnCount, renderer.DrawCalls, renderer.DrawnTriangles);
        }

        // The bare way leaves the renderer's counters untouched, so its row is filled from the
        // recording. The last pass is the screen's: draws of 5, 1 and 12 instances count as 18
        // meshes in 3 calls. The triangle figure is taken from the culled row.
        counts[2] = (passes[^1].Draws.Sum(static d => d.Instances.Length), passes[^1].Draws.Count, counts[1].Triangles);
        var samples = new List<Sample>[ways.Length];
        for (int w = 0; w < ways.Length; w++)
        {
            samples[w] = [];
        }

        // The two engine ways step the level on while they are sampled, whereas the bare way
        // repeats the one recorded frame.
        for (int round = 0; round < Rounds; round++)
        {
            for (int w = 0; w < ways.Length; w++)
            {
                samples[w].Add(ways[w].Sample());
            }
        }

        (double Ns, double EngineNs)[] medians = [.. samples.Select(static s => (Median(s, static x => x.Ns), Median(s, static x => x.AlongsideNs)))];

        (int differ, int visible) = SameInstant(host, engine, renderer, shot, lod: true);
        (int cullDiffer, _) = SameInstant(host, engine, renderer, shot, lod: false);
        Console.WriteLine($"{name}{(settled ? "" : " (a warm-up did not settle)")}");
        Console.WriteLine($"  {"",-34} {"ms/frame",9} {"engine ms",10} {"FPS",6} {"meshes",7} {"draws",6} {"k tris",7} {"vs bare",8}");
        for (int w = 0; w < ways.Length; w++)
        {
            (double ns, double engineNs) = medians[w];
            // Times are held in nanoseconds: 4,000,000 prints as 4.00 ms and 250 FPS. The last
            // column divides by the bare median, so the floor's own row shows 1.00x.
            Console.WriteLine($"  {ways[w].Label,-34} {ns / 1e6,9:F2} {engineNs / 1e6,10:F2} {1e9 / ns,6:F0} {counts[w].Meshes,7} {counts[w].Calls,6} {counts[w].Triangles / 1000.0,7:F1} {ns / medians[2].Ns,7:F2}x");
        }

        string targets = passes.Count == 1 ? "no target pass (only a frame that saves the target's picture draws one)" : $"{passes.Count - 1} target pass(es) too";
        Console.WriteLine($"  meshes, draws and triangles are the screen pass's; {targets}; the floor draws the same backdrop and HUD: {hud.Count} UI calls, {hud.Count(static d => d.Kind == UiRenderer.UiDrawKind.Text)} of them text lines.");
        Console.WriteLine($"  culled vs as it was: {medians[0].Ns / medians[1].Ns:F2}x faster; the same instant with and without: {differ} of {Width * Height} pixels differ, {visible} by more than 8 of 255; culling alone changes {cullDiffer}");
        Console.WriteLine();
    }

    /// <summary>One picture as it was and one culled (and with levels of detail if asked), nothing stepped between; how many pixels differ.</summary>
    private static (int Differ, int Visible) SameInstant(DesktopHost host, Engine engine, SceneRenderer renderer, string shot, bool lod)
    {
        string full = shot + ".full.png";
        renderer.Culling = false;
        renderer.LevelsOfDetail = false;
        // Drawing without NextFrame or an engine step keeps the scene at the same moment for both
        // pictures. Passing last: true makes the host save the picture.
        host.Present(engine, last: true);
        // Both pictures are saved to the same path, so the first must be copied away before the
        // second replaces it.
        File.Copy(shot, full, overwrite: true);
        renderer.Culling = true;
        renderer.LevelsOfDetail = lod;
        host.Present(engine, last: true);
        // Puts levels of detail back on after a comparison of culling alone; culling is already on
        // by now.
        renderer.LevelsOfDetail = true;
        (int differ, int visible) = PixelDifference(full, shot);
        File.Delete(full);
        return (differ, visible);
    }

    private static double Median(List<Sample> samples, Func<Sample, double> value)
    {
        double[] sorted = [.. samples.Select(value).Order()];
        // An even count averages the two middle values: 1, 2, 4, 9 gives 3. The list must hold at
        // least one sample.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static Sample Sample(DesktopHost host, Engine engine, SceneRenderer renderer, bool optimised)
    {
        // The switches are set before the clock starts, and on every call, because the ways take
        // turns on one renderer.
        renderer.Culling = optimised;
        renderer.LevelsOfDetail = optimised;
        long engineTicks = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerSample; i++)
        {
            host.NextFrame(out _);
            long e = Stopwatch.GetTimestamp();
            engine.Frame(Dt);
            // Only the engine's step is added up here, in raw ticks converted at the end. At
            // 10,000,000 ticks per second, 600,000 ticks over 30 frames give 2,000,000 ns, or 2
            // ms, per frame.
            engineTicks += Stopwatch.GetTimestamp() - e;
            host.Present(engine, last: false);
        }

        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / FramesPerSample;
        return new Sample(ns, 0, engineTicks * 1e9 / Stopwatch.Frequency / FramesPerSample);
    }

    private static Sample BareSample(BareDrawer bare, List<SceneRenderer.RecordedPass> passes, List<UiRenderer.RecordedUiDraw> hud)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerSample; i++)
        {
            bare.Frame(passes, hud);
        }

        // No engine runs here, so the time alongside keeps its default of 0 and prints as 0.00
        // engine ms.
        return new Sample(Stopwatch.GetElapsedTime(start).TotalNanoseconds / FramesPerSample, 0);
    }

    /// <summary>Runs the level's spawners again and again until the level holds the fish wanted; the count reached.</summary>
    private static int Populate(Engine engine)
    {
        SOLevel level = LevelWrapper.CurrentLevel?.LevelData ?? throw new InvalidOperationException("Level01 has no level data.");
        List<FishSpawnerSphere> spawners = engine.Scene.FindObjectsOfType<FishSpawnerSphere>();
        int count = engine.Scene.FindObjectsOfType<SingleFishAIBase>().Count;
        while (count < FishWanted)
        {
            // The current count picks the spawner: with 4 spawners and 130 fish it is number 2.
            // The level needs at least one spawner, and the loop ends only if the calls keep
            // adding fish. One call can add several, so the final count may pass 1,000, which is
            // why the real count is returned.
            spawners[count % spawners.Count].PrepareForLevel(level);
            count = engine.Scene.FindObjectsOfType<SingleFishAIBase>().Count;
        }

        return count;
    }

    private static (int Differ, int Visible) PixelDifference(string a, string b)
    {
        Image ia = Raylib.LoadImage(a);
        Image ib = Raylib.LoadImage(b);
        try
        {
            int differ = 0;
            int visible = 0;
            // The bounds come from the first picture, so both must have the same size.
            for (int y = 0; y < ia.Height; y++)
            {
                for (int x = 0; x < ia.Width; x++)
                {
                    Color ca = Raylib.GetImageColor(ia, x, y);
                    Color cb = Raylib.GetImageColor(ib, x, y);
                    // The largest difference in red, green or blue; alpha is ignored. (10, 20, 30)
                    // against (12, 20, 41) gives 11 and counts in both totals, while a difference
                    // of 8 counts only as differing.
                    int d = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                    differ += d > 0 ? 1 : 0;
                    visible += d > 8 ? 1 : 0;
                }
            }

            return (differ, visible);
        }
        finally
        {
            // Image pixels are native memory that the garbage collector does not free, so they are
            // released even if the comparison throws.
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
