/*
 * Records the sound of a headless game run to a WAV file and checks that a shot can be heard in it
 * and is listed in the dump. Run plays the fixed script, in which the aiming finger is lifted at
 * frame 120, and gives back the file's bytes. One test plays it twice and measures loudness with
 * Rms around that moment; the other stops the run at that frame and reads the dump.
 */
using System.Text.Json;
using Velmora.Game;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Game.Audio;

[Collection(ProcessWide.Name)]
public class ShotSoundTests
{
    private const string Script = """
        [
          { "frame": 5, "keysDown": ["Enter"] },
          { "frame": 6, "keysUp": ["Enter"] },
          { "frame": 100, "touches": [ { "id": 1, "phase": "Began", "x": 1600, "y": 500 } ] },
          { "frame": 110, "touches": [ { "id": 1, "phase": "Moved", "x": 1600, "y": 560 } ] },
          { "frame": 120, "touches": [ { "id": 1, "phase": "Ended", "x": 1600, "y": 560 } ] }
        ]
        """;

    private static byte[] Run(string folder, int frames, string? dump = null)
    {
        string script = Path.Combine(folder, "shot.json");
        File.WriteAllText(script, Script);
        string wav = Path.Combine(folder, "out.wav");
        var errors = new StringWriter();
        int code = GameBoot.Run(
            new HeadlessHost(new HeadlessOptions { InputScript = script }),
            new BootOptions
            {
                GameAssemblies = [typeof(GameAssembly).Assembly],
                Seed = 1,
                Frames = frames,
                DataFolder = Path.Combine(folder, "data"),
                AudioOutPath = wav,
                DumpPath = dump,
            },
            errors);
        Assert.True(code == GameBoot.ExitOk, errors.ToString());
        return File.ReadAllBytes(wav);
    }

    /// <summary>
    /// Root mean square of the samples between two times in seconds, both channels together. It
    /// counts on a 44-byte header and 4 bytes per sample frame at 48000 a second: 1.5 s starts at
    /// 44 + 72000 * 4 = 288044. The span must not be empty and must lie inside the file.
    /// </summary>
    private static double Rms(byte[] wav, double from, double to)
    {
        int a = 44 + ((int)(from * 48000) * 4);
        int b = 44 + ((int)(to * 48000) * 4);
        double sum = 0;
        for (int i = a; i < b; i += 2)
        {
            double x = BitConverter.ToInt16(wav, i) / 32768.0;
            sum += x * x;
        }

        return Math.Sqrt(sum / ((b - a) / 2));
    }

    [Fact]
    public void ARunWithAShotWritesTenSecondsThatRiseAfterItTheSameEachTime()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-shot");
        try
        {
            byte[] first = Run(folder.FullName, 600);
            byte[] second = Run(folder.FullName, 600);

            Assert.Equal(first, second);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(first, 0, 4));
            // 600 frames at 60 a second are 10 s; one frame more or less is let through.
            Assert.InRange((first.Length - 44) / 4.0 / 48000, 10 - (1 / 60.0), 10 + (1 / 60.0));
            int peak = 0;
            for (int i = 44; i < first.Length; i += 2)
            {
                // Widened to int first: Math.Abs throws for the smallest short, -32768.
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(first, i)));
            }

            Assert.InRange(peak, 1000, 32766);
            double before = Rms(first, 1.5, 2.0);
            double after = Rms(first, 2.0, 2.1);
            // The floor keeps a silent stretch before the shot from letting a silent one after it
            // pass as 0 >= 0.
            Assert.True(after >= 2 * Math.Max(before, 1e-6), $"after {after}, before {before}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheDumpOfTheShotsFrameListsTheShot()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-shot");
        try
        {
            string dump = Path.Combine(folder.FullName, "state.json");
            Run(folder.FullName, 120, dump);

            JsonElement sound = Assert.Single(JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("sounds").EnumerateArray());
            Assert.Equal("shot", sound.GetProperty("name").GetString());
            Assert.InRange(sound.GetProperty("volume").GetDouble(), 0.1, 1.0);
            Assert.InRange(sound.GetProperty("pan").GetDouble(), -1.0, 1.0);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
