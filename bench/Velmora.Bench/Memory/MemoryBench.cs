using System.Globalization;
using Velmora.Bench.Boot;
using Velmora.Bench.Render;
using Velmora.Desktop;
using Velmora.Desktop.Rendering;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Bench.Memory;

/// <summary>
/// Peak resident memory of whole runs, each beside a floor run in a process of its own: the game's window as
/// <c>./play</c> starts it (the shipped level, 600 frames at 1280x720) beside a bare raylib window drawing the meshes
/// of one frame the game recorded, 600 times, built native as <c>./play</c> builds the game (the same window on
/// .NET beside it too); and the game headless (300 frames) beside a bare hello-world.
/// Runs alternate, so a change on the machine hits both of a pair. Needs a display; without one it runs itself again
/// under xvfb-run.
/// </summary>
internal static class MemoryBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WindowFrames = 600;
    private const int HeadlessFrames = 300;
    private const int RecordAtFrame = 300;
    private const int Rounds = 3;
    private const double WindowTarget = 1.2;

    public static int Run(ReadOnlySpan<string> args)
    {
        if (args.Length == 2 && args[0] == "--bare")
        {
            return BareWindow.Run(args[1], Width, Height, WindowFrames);
        }

        if (VirtualScreen.Needed)
        {
            return VirtualScreen.RunSelf(Width, Height, ["memory"]);
        }

        string root = BootBench.FindRoot();
        string work = Path.Combine(Path.GetTempPath(), $"velmora-memory-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(work);
            string hello = BootBench.BuildHello(work);
            string bareNative = BuildBare(root, work);

            // ./play refreshes its build when sources changed; that happens here, outside the runs measured.
            BootBench.RunOnce(Path.Combine(root, "play"), ["--headless", "--frames", "1"], root, quiet: false);
            string game = Path.Combine(root, "out", "play", "velmora");
            string frame = Path.Combine(work, "frame.bin");
            (int meshes, GCMemoryInfo heap) = RecordFrame(frame);

            // A fresh player's data folder: the window opens with the default settings, not someone's saved ones.
            string data = Path.Combine(work, "data");
            string[] windowArgs = ["--frames", $"{WindowFrames}", "--window", $"{Width}x{Height}", "--data", data];
            string[] headlessArgs = ["--headless", "--frames", $"{HeadlessFrames}", "--data", data];
            string self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to run this program again.");
            List<string> bareArgs = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(MemoryBench).Assembly.Location] : [];
            bareArgs.AddRange(["memory", "--bare", frame]);
            string[] bareNativeArgs = [frame, $"{Width}", $"{Height}", $"{WindowFrames}"];

            var window = new List<Peak>();
            var bare = new List<Peak>();
            var native = new List<Peak>();
            var headless = new List<Peak>();
            var helloPeaks = new List<Peak>();
            for (int round = 0; round < Rounds; round++)
            {
                window.Add(PeakMemory.Run(game, windowArgs, root));
                native.Add(PeakMemory.Run(bareNative, bareNativeArgs, root));
                bare.Add(PeakMemory.Run(self, bareArgs, root));
                headless.Add(PeakMemory.Run(game, headlessArgs, root));
                helloPeaks.Add(PeakMemory.Run(hello, [], root));
            }

            Console.WriteLine($"Memory: peak resident memory (VmHWM from /proc/PID/status, sampled every few ms to the exit), median of {Rounds} runs of each, alternating.");
            Console.WriteLine($"The game runs as ./play starts it ({Path.GetRelativePath(root, game)}, from the repository root, a fresh --data folder).");
            Console.WriteLine($"The bare window is a plain raylib program in its own process that draws the {meshes} meshes of frame {RecordAtFrame} the game recorded,");
            Console.WriteLine("with the game's shaders and backdrop, no HUD: native as ./play builds the game (the target's floor), and the same program on .NET.");
            Console.WriteLine("Hello-world is a bare dotnet console program. Splits (anon / file / shm) are at the largest resident size.");
            Console.WriteLine($"The managed heap of the same level played in this process, after frame {RecordAtFrame} and a full collection: {heap.HeapSizeBytes / 1048576.0:F1} MB live, {heap.TotalCommittedBytes / 1048576.0:F1} MB committed (the rest of a peak is native: libraries, driver, fonts, code).");
            Console.WriteLine();
            Console.WriteLine("| run                                  | peak MB | anon / file / shm MB | floor                   | floor MB | anon / file / shm MB | ratio | target |");
            Console.WriteLine("|--------------------------------------|--------:|---------------------:|-------------------------|---------:|---------------------:|------:|-------:|");
            Row($"window, Level01, {WindowFrames} frames {Width}x{Height}", Median(window), "bare window, native", Median(native), $"{WindowTarget:F1}x");
            Row("the same", Median(window), "bare window on .NET", Median(bare), "-");
            Row($"headless, Level01, {HeadlessFrames} frames", Median(headless), "hello-world", Median(helloPeaks), "-");
            Console.WriteLine();
            Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, load average {BootBench.LoadAverage()} (1, 5, 15 min) as the runs ended.");
            return 0;
        }
        catch (Exception e) when (e is BootBench.BootBenchException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"memory: {e.Message}");
            return 1;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>The bare window's native build, published outside the repository's output folders.</summary>
    private static string BuildBare(string root, string work)
    {
        string bin = Path.Combine(work, "bare");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        BootBench.RunOnce("dotnet", ["publish", Path.Combine(root, "bench", "Velmora.BareWindow"), "-c", "Release", "-r", rid,
            "-p:IlcInstructionSet=native", "-o", bin, "--nologo", "-v", "q"], root);
        return Path.Combine(bin, "velmora-bare");
    }

    private static void Row(string name, Peak p, string floorName, Peak floor, string target) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name,-36} | {Mb(p.HighWaterKb),7:F1} | {Split(p),20} | {floorName,-23} | {Mb(floor.HighWaterKb),8:F1} | {Split(floor),20} | {(double)p.HighWaterKb / floor.HighWaterKb,4:F2}x | {target,6} |"));

    private static double Mb(long kb) => kb / 1024.0;

    private static string Split(Peak p) => string.Create(CultureInfo.InvariantCulture, $"{Mb(p.AnonKb):F0} / {Mb(p.FileKb):F0} / {Mb(p.SharedKb):F0}");

    private static Peak Median(List<Peak> peaks) => peaks.OrderBy(static p => p.HighWaterKb).ElementAt(peaks.Count / 2);

    /// <summary>
    /// Plays the shipped level in a window in this process and writes frame <see cref="RecordAtFrame"/>'s passes;
    /// how many meshes the screen pass drew, and the managed heap then.
    /// </summary>
    private static (int Meshes, GCMemoryInfo Heap) RecordFrame(string file)
    {
        var host = new DesktopHost(new DesktopOptions { Width = Width, Height = Height });
        BootContent content = GameBoot.Prepare(null, "scenes/Level01.scene.json", [typeof(GameAssembly).Assembly]);
        if (!host.Open(content))
        {
            throw new InvalidOperationException("the window to record a frame in did not open");
        }

        try
        {
            var engine = new Engine(host.Input);
            engine.SetScreen(host.ScreenWidth, host.ScreenHeight);
            GameBoot.Start(engine, content, seed: 1);
            SceneRenderer renderer = host.Renderer ?? throw new InvalidOperationException("The window is not open.");
            var passes = new List<SceneRenderer.RecordedPass>();
            for (int i = 1; i <= RecordAtFrame; i++)
            {
                renderer.Recording = i == RecordAtFrame ? passes : null;
                host.NextFrame(out float dt);
                engine.Frame(dt);
                host.Present(engine, last: false);
            }

            renderer.Recording = null;
            RecordedFrameFile.Write(file, passes);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            return (passes[^1].Draws.Sum(static d => d.Instances.Length), GC.GetGCMemoryInfo(GCKind.FullBlocking));
        }
        finally
        {
            host.Dispose();
        }
    }
}
