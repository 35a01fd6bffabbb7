using System.Diagnostics;

namespace Velmora.Bench;

/// <summary>A window benchmark without a display runs itself again under xvfb-run, on a virtual screen of its size.</summary>
internal static class VirtualScreen
{
    public static bool Needed => OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>This program again with <paramref name="args"/>, under xvfb-run; its exit code.</summary>
    public static int RunSelf(int width, int height, IEnumerable<string> args)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to run this program again.");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        List<string> all = ["-a", "-s", $"-screen 0 {width}x{height}x24", self];

        // Run as `dotnet Velmora.Bench.dll`, the program is the dll.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            all.Add(typeof(VirtualScreen).Assembly.Location);
        }

        all.AddRange(args);
        foreach (string arg in all)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using Process p = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start.");
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no display and no xvfb-run; run it under a display or install xvfb");
            return 1;
        }
    }
}
