using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench.Boot;

/// <summary>
/// How long the game takes to start, beside a bare hello-world console program on the installed .NET: runs of
/// the program <c>./play</c> starts, as <c>./play --headless --frames 1</c> starts it (from the repository root,
/// the shipped level, one frame), alternated with runs of hello-world so a load change on the machine hits both.
/// A second table times <c>./play</c> itself on its no-change path (the script's own checks included).
/// Building hello-world and bringing <c>./play</c>'s build up to date happen first, outside the timing.
/// </summary>
internal static class BootBench
{
    private const double Target = 2.5;

    // Process starts are noisy on a shared machine: looser agreement than frames, and more runs in the median.
    private static readonly SettleRule s_rule = new(Agreeing: 3, Tolerance: 0.10, Measured: 15, MinWarmUpSeconds: 1, MaxWarmUpSeconds: 20);

    private static readonly string[] s_gameArgs = ["--headless", "--frames", "1"];

    /// <param name="readOnly">Only the per-object figures of reading a scene, without the process runs.</param>
    public static int Run(bool readOnly = false)
    {
        string root = FindRoot();
        string work = Path.Combine(Path.GetTempPath(), $"velmora-boot-{Environment.ProcessId}");
        try
        {
            SceneReadBench.Run(work);
            if (readOnly)
            {
                return 0;
            }

            string hello = BuildHello(work);

            // ./play refreshes its build when sources changed; its first run here pays for that, not the timing.
            string play = Path.Combine(root, "play");
            RunOnce(play, s_gameArgs, root, quiet: false);
            string game = Path.Combine(root, "out", "play", "velmora");

            Figure boot = Settle.Samples(() => Pair(game, hello, root), s_rule);
            Figure script = Settle.Samples(() => Pair(play, hello, root), s_rule);

            Console.WriteLine($"Boot: whole runs of a fresh process, wall clock from start to exit, {Describe(s_rule)}, each run");
            Console.WriteLine("alternating with a run of a bare hello-world console program (dotnet new console, Release) on the installed .NET.");
            Console.WriteLine($"The game runs as ./play starts it: {Path.GetRelativePath(root, game)} {string.Join(' ', s_gameArgs)}, from the repository root.");
            Console.WriteLine();
            Console.WriteLine("| program                                  | ms    | hello-world ms | ratio  | target |");
            Console.WriteLine("|------------------------------------------|------:|---------------:|-------:|-------:|");
            Row("velmora --headless --frames 1", boot, $"{Target:F1}x");
            Row("./play --headless --frames 1 (no change)", script, "-");
            Console.WriteLine();
            Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} (1, 5, 15 min) as the runs ended.");
            if (!boot.Settled || !script.Settled)
            {
                Console.WriteLine("* did not settle within the warm-up limit: the figure may still hold machine noise.");
            }

            return 0;
        }
        catch (BootBenchException e)
        {
            Console.Error.WriteLine($"boot: {e.Message}");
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

    private static void Row(string name, Figure f, string target)
    {
        string mark = f.Settled ? "" : "*";
        Console.WriteLine($"| {name,-40} | {f.Ns / 1e6,4:F0}{mark} | {f.AlongsideNs / 1e6,14:F0} | {f.Ns / f.AlongsideNs,5:F2}x | {target,6} |");
    }

    /// <summary>One run of each, the game first; the figure's time is the game's, hello-world's goes alongside.</summary>
    private static Sample Pair(string program, string hello, string root)
    {
        double ns = RunOnce(program, s_gameArgs, root);
        double helloNs = RunOnce(hello, [], root);
        return new Sample(ns, 0, helloNs);
    }

    /// <summary>Wall time of one run, start to exit; a run that fails stops the bench, with what it printed.</summary>
    internal static double RunOnce(string program, IReadOnlyList<string> args, string directory, bool quiet = true)
    {
        ProcessStartInfo start = StartInfo(program, args, directory, quiet);
        long begin = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start) ?? throw new BootBenchException($"{program} did not start");
        Task<string> output = quiet ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        Task<string> errors = quiet ? p.StandardError.ReadToEndAsync() : Task.FromResult("");
        p.WaitForExit();
        double ns = Stopwatch.GetElapsedTime(begin).TotalNanoseconds;
        if (p.ExitCode != 0)
        {
            throw new BootBenchException($"{program} {string.Join(' ', args)} exited {p.ExitCode}: {output.Result}{errors.Result}".TrimEnd());
        }

        return ns;
    }

    /// <summary>A run of a program from a folder, its output captured (to show if it fails) or left on the console.</summary>
    internal static ProcessStartInfo StartInfo(string program, IReadOnlyList<string> args, string directory, bool captured)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            WorkingDirectory = directory,
            RedirectStandardOutput = captured,
            RedirectStandardError = captured,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>A bare console program in a folder of its own (outside the repository, so none of its build settings apply).</summary>
    internal static string BuildHello(string work)
    {
        string project = Path.Combine(work, "hello");
        Directory.CreateDirectory(project);
        File.WriteAllText(Path.Combine(project, "hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
                <Nullable>enable</Nullable>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(project, "Program.cs"), "Console.WriteLine(\"Hello, World!\");\n");
        string bin = Path.Combine(project, "bin-out");
        RunOnce("dotnet", ["build", project, "-c", "Release", "-o", bin, "--nologo", "-v", "q"], work);
        return Path.Combine(bin, OperatingSystem.IsWindows() ? "hello.exe" : "hello");
    }

    internal static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln")) && File.Exists(Path.Combine(d.FullName, "play")))
            {
                return d.FullName;
            }
        }

        throw new BootBenchException("no Velmora.sln with ./play above the benchmark");
    }

    internal static string LoadAverage()
    {
        const string File = "/proc/loadavg";
        if (!System.IO.File.Exists(File))
        {
            return "unknown";
        }

        string[] parts = System.IO.File.ReadAllText(File).Split(' ');
        return string.Join(", ", parts.Take(3).Select(static p => double.Parse(p, CultureInfo.InvariantCulture).ToString("F2", CultureInfo.InvariantCulture)));
    }

    private static string Describe(SettleRule r) =>
        $"median of {r.Measured} after {r.Agreeing} in a row agree within {r.Tolerance * 100:0} % (warm-up {r.MinWarmUpSeconds:0.#} s at least)";

    internal sealed class BootBenchException(string message) : Exception(message);
}
