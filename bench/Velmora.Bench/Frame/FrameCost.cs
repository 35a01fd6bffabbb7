/*
 * Times engine frames with a stopwatch and the thread's allocation counter, on a synthetic scene
 * of drifters and on the default level. Each measure builds its engine and runs it past start-up,
 * then TimeFrames steps that same engine on and averages. Print runs both kinds and writes one
 * Markdown table.
 */
using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench.Frame;

/// <summary>Quick measure without BenchmarkDotNet: time and managed bytes per steady frame.</summary>
internal static class FrameCost
{
    public static (double MicrosecondsPerFrame, double BytesPerFrame) Measure(int objects, int frames)
    {
        // FrameScene.Create has already run 120 frames, so no further warm-up is needed here.
        return TimeFrames(FrameScene.Create(objects), frames);
    }

    /// <summary>The shipped level without a window, as the headless host runs it.</summary>
    public static (double MicrosecondsPerFrame, double BytesPerFrame) MeasureLevel(int frames)
    {
        BootContent content = GameBoot.Prepare(null, GameBoot.DefaultScene, [typeof(Game.GameAssembly).Assembly]);
        var engine = new Engine(new ScriptInput(1920, 1080));
        engine.SetScreen(1920, 1080);
        GameBoot.Start(engine, content, 1);
        // Five seconds of game time (300 / 60) run untimed, so loading and first-frame work stay
        // out of the averages.
        for (int i = 0; i < 300; i++)
        {
            engine.Frame(1f / 60f);
        }

        return TimeFrames(engine, frames);
    }

    /// <summary>
    /// The engine must already be warm, and frames above zero, since both totals are divided by it.
    /// </summary>
    private static (double MicrosecondsPerFrame, double BytesPerFrame) TimeFrames(Engine engine, int frames)
    {
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
        }

        double elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (elapsed / frames, (double)bytes / frames);
    }

    public static void Print()
    {
        Console.WriteLine("| scene | objects | us per frame | bytes per frame |");
        Console.WriteLine("|---|---:|---:|---:|");
        // The largest scene gets 200 frames instead of 1000, which keeps the run short.
        foreach (int n in new[] { 100, 1000, 10000 })
        {
            (double us, double bytes) = Measure(n, n >= 10000 ? 200 : 1000);
            Console.WriteLine($"| update + late step | {n} | {us:F1} | {bytes:F1} |");
        }

        (double levelUs, double levelBytes) = MeasureLevel(1000);
        Console.WriteLine($"| Level01, headless | - | {levelUs:F1} | {levelBytes:F1} |");
    }
}
