using System.Diagnostics;
using Velmora.Desktop.Audio;

namespace Velmora.Tests.Desktop.Audio;

/// <summary>The game's own window in a child process, so libasound's output (C's standard error, not .NET's) can be read.</summary>
[Collection(ProcessWide.Name)]
public sealed class NoSoundDeviceWindowTests
{
    [DisplayFact]
    public void WithoutASoundDeviceTheWindowPlaysOnSayingSoInOneLineAndNoAlsaLines()
    {
        string home = Path.Combine(Path.GetTempPath(), "velmora-no-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // A sound card that is not there: libasound fails to open it and, left alone, says so at length.
            string config = Path.Combine(home, "asound.conf");
            File.WriteAllText(config, "pcm.!default { type hw card 99 }\n");
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "velmora"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "--frames", "30", "--fps", "0", "--no-vsync", "--window", "320x180", "--content", RepoContent.Root, "--data", home })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["HOME"] = home;
            start.Environment["ALSA_CONFIG_PATH"] = config;

            // Nor a sound server to fall back on, on a machine that has one.
            start.Environment["PULSE_SERVER"] = Path.Combine(home, "no-server");

            using Process child = Process.Start(start)!;
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            string errors = child.StandardError.ReadToEnd();
            Assert.True(child.WaitForExit(60_000), "the window did not finish its 30 frames in a minute");

            Assert.Equal(0, child.ExitCode);
            Assert.Equal("[info] " + DeviceAudio.NoDeviceLine, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.DoesNotContain("ALSA", output.Result, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
