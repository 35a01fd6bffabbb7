/*
 * Runs the built game as a child process that records its play, ends it with a signal, and checks
 * that the recording is whole and replays to the same result. The signal waits until the recording
 * has 40 lines, which shows that frames are being played. After the child has exited with zero,
 * the recording is replayed headless inside the test process and the two dumps are compared as
 * text. The attribute declared here skips such cases where there is no display.
 */
using System.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;

namespace Velmora.Tests.Desktop;

/// <summary>A table of cases that needs a window: skipped where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // xUnit runs the cases when Skip stays null, so it is set only if DISPLAY is missing or
        // empty.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set); run under xvfb-run to open a window.";
        }
    }
}

/// <summary>The game's own program in a window, ended by a signal as a terminal or the system ends it.</summary>
[Collection(ProcessWide.Name)]
public sealed class QuitSignalWindowTests
{
    [DisplayTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalEndsARecordedWindowWholeWithExitZeroAndItsReplayMatches(string signal)
    {
        string folder = Directory.CreateTempSubdirectory("velmora-signal").FullName;
        try
        {
            string recording = Path.Combine(folder, "session.json");
            string played = Path.Combine(folder, "played.json");
            string replayed = Path.Combine(folder, "replayed.json");

            // Through python, which sets Ctrl+C back to its default: a runner started in the background hands its
            // children SIGINT ignored, as shells do for background jobs, and the game rightly keeps it so.
            var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // execv replaces python with the game under the same process id, so child.Id is the
            // game's own and the signal reaches it directly.
            string[] args =
            [
                "-c", "import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execv(sys.argv[1], sys.argv[1:])",
                Path.Combine(AppContext.BaseDirectory, "velmora"), "--window", "320x180", "--seed", "5", "--content", RepoContent.Root,
                "--data", Path.Combine(folder, "data"), "--record", recording, "--dump", played,
            ];
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using Process child = Process.Start(start)!;
            // Both pipes are read while the game runs, because a full pipe would block its writes.
            Task<string> errors = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();

            // Some frames in: the recorder reaches the file at least once a second.
            var waited = Stopwatch.StartNew();
            // A child that dies early fails at once with its error text, without using up the
            // minute.
            while (LinesIn(recording) < 40)
            {
                if (child.HasExited)
                {
                    Assert.Fail($"the window ended before the signal: {errors.Result}");
                }

                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the window played no frames in a minute");
                Thread.Sleep(50);
            }

            // Process.Kill would end the child with SIGKILL, which a program cannot handle, so the
            // kill command sends the named signal.
            using (Process kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            {
                kill.WaitForExit();
            }

            var ending = Stopwatch.StartNew();
            // Waiting longer than the one second allowed below lets a slow ending be reported with
            // its measured time.
            Assert.True(child.WaitForExit(5_000), "the window did not end on the signal");
            Assert.True(ending.Elapsed < TimeSpan.FromSeconds(1), $"the window took {ending.Elapsed.TotalSeconds:F2} s to end");
            Assert.Equal(0, child.ExitCode);

            using (var whole = ScriptInput.Load(recording, 1, 1))
            {
                Assert.False(whole.CutShort);
            }

            GameStatics.Reset();
            var replayErrors = new StringWriter();
            // The replay has a data folder of its own, so files left by the recorded run cannot
            // influence it.
            Assert.Equal(0, Velmora.Program.Run(["--headless", "--input", recording, "--dump", replayed, "--content", RepoContent.Root, "--data", Path.Combine(folder, "data-replay")], TextWriter.Null, replayErrors));
            Assert.DoesNotContain("cut short", replayErrors.ToString(), StringComparison.Ordinal);
            Assert.Equal(File.ReadAllText(played), File.ReadAllText(replayed));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int LinesIn(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        // Write access is shared because the game still has the file open for writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        int lines = 0;
        while (reader.ReadLine() != null)
        {
            lines++;
        }

        return lines;
    }
}
