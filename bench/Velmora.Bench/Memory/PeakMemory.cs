using System.Diagnostics;
using System.Globalization;
using Velmora.Bench.Boot;

namespace Velmora.Bench.Memory;

/// <summary>
/// A process's peak resident memory (VmHWM), in kB, and how its resident memory split when it was largest:
/// anonymous (heaps, the managed heap among them), mapped files (code, libraries), shared memory (X's images).
/// </summary>
internal readonly record struct Peak(long HighWaterKb, long AnonKb, long FileKb, long SharedKb);

internal static class PeakMemory
{
    /// <summary>Runs a program to its end, reading /proc/PID/status every few milliseconds; a failed run throws with what it printed.</summary>
    public static Peak Run(string program, IReadOnlyList<string> args, string directory)
    {
        using Process p = Process.Start(BootBench.StartInfo(program, args, directory, captured: true)) ?? throw new InvalidOperationException($"{program} did not start");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string status = $"/proc/{p.Id}/status";
        Peak peak = default;
        long largest = 0;
        while (!p.HasExited)
        {
            // The high-water mark only rises, so the last reading before the exit is the run's peak.
            if (Read(status) is { } now)
            {
                (long hwm, long rss, Peak split) = now;
                if (rss >= largest)
                {
                    largest = rss;
                    peak = split;
                }

                peak = peak with { HighWaterKb = Math.Max(peak.HighWaterKb, hwm) };
            }

            Thread.Sleep(5);
        }

        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}: {output.Result}{errors.Result}".TrimEnd());
        }

        return peak;
    }

    private static (long Hwm, long Rss, Peak Split)? Read(string status)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(status);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        long hwm = 0, rss = 0, anon = 0, file = 0, shared = 0;
        foreach (string line in lines)
        {
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                continue;
            }

            ReadOnlySpan<char> key = line.AsSpan(0, colon);
            ref long slot = ref hwm;
            switch (key)
            {
                case "VmHWM":
                    break;
                case "VmRSS":
                    slot = ref rss;
                    break;
                case "RssAnon":
                    slot = ref anon;
                    break;
                case "RssFile":
                    slot = ref file;
                    break;
                case "RssShmem":
                    slot = ref shared;
                    break;
                default:
                    continue;
            }

            slot = long.Parse(line.AsSpan(colon + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }

        // A process already gone reads as empty.
        return rss == 0 ? null : (hwm, rss, new Peak(hwm, anon, file, shared));
    }
}
