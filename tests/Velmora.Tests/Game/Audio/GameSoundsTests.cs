/*
 * Boots the game without a window, plays a scripted input and reads which sounds the state dump
 * names. SoundsAt writes the script to a temporary folder, runs GameBoot for the asked number of
 * frames and parses the dump. As the dump describes the last frame, the frame count chooses the
 * moment that is heard; each row of the theory is therefore a whole new run from the start.
 */
using System.Text.Json;
using Velmora.Game;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Game.Audio;

/// <summary>The shipped level's moments, heard in the dump's list of the sounds started in the last frame.</summary>
[Collection(ProcessWide.Name)]
public class GameSoundsTests
{
    // The start window answered with Enter, then a drag on the fire stick, moved every frame, released at frame 120: it hits a grouper.
    private static string Script()
    {
        var frames = new List<string> { """{ "frame": 5, "keysDown": ["Enter"] }""", """{ "frame": 6, "keysUp": ["Enter"] }""" };
        for (int f = 100; f <= 120; f++)
        {
            // Goes from 0 to 1 over the drag, so the finger moves from (1500, 450) to (1600, 500);
            // at frame 110 it is at (1550, 475).
            float t = (f - 100) / 20f;
            string phase = f == 100 ? "Began" : f == 120 ? "Ended" : "Moved";
            // The invariant culture keeps a decimal point in the coordinates; a decimal comma
            // would break the JSON.
            frames.Add(FormattableString.Invariant($$"""{ "frame": {{f}}, "touches": [{ "id": 0, "phase": "{{phase}}", "x": {{1500 + (100 * t)}}, "y": {{450 + (50 * t)}} }] }"""));
        }

        return "[" + string.Join(",", frames) + "]";
    }

    private static string[] SoundsAt(int frames)
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-sounds");
        try
        {
            string script = Path.Combine(folder.FullName, "script.json");
            File.WriteAllText(script, Script());
            string dump = Path.Combine(folder.FullName, "state.json");
            var errors = new StringWriter();
            int code = GameBoot.Run(
                new HeadlessHost(new HeadlessOptions { InputScript = script }),
                new BootOptions
                {
                    GameAssemblies = [typeof(GameAssembly).Assembly],
                    Seed = 1,
                    Frames = frames,
                    DataFolder = Path.Combine(folder.FullName, "data"),
                    DumpPath = dump,
                },
                errors);
            Assert.True(code == GameBoot.ExitOk, errors.ToString());
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            return [.. doc.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("name").GetString()!)];
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The order within the list counts as well: breath comes before bubble.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "window" })]
    [InlineData(5, new[] { "click" })]
    [InlineData(91, new[] { "breath", "bubble" })]
    [InlineData(140, new[] { "hit" })]
    [InlineData(150, new string[0])]
    public void EachMomentSoundsInTheFrameItHappens(int frame, string[] sounds) =>
        Assert.Equal(sounds, SoundsAt(frame));
}
