using System.Text.Json;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Game.Diver;

/// <summary>The shipped level run headless, as a player's drag on the left half would play it, read back from the dump.</summary>
[Collection(ProcessWide.Name)]
public class DiverHeadlessTests
{
    private const int Frames = 126;

    /// <summary>Puts a finger down left of the welcome window at frame 5, drags it by (dx, dy) at frame 6 and holds it; the dump after the last frame.</summary>
    private static JsonElement DragAndDump(int dx, int dy, out string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-drag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "drag.json");
        string dump = Path.Combine(folder, "state.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "touches": [ { "id": 0, "phase": "Began", "x": 300, "y": 500 } ] },
              { "frame": 6, "touches": [ { "id": 0, "phase": "Moved", "x": {{300 + dx}}, "y": {{500 + dy}} } ] }
            ]
            """);
        try
        {
            (int code, string errors) = HeadlessHostTests.Run(
                new BootOptions { ContentRoot = RepoContent.Root, Frames = Frames, Seed = 3, DumpPath = dump },
                new HeadlessOptions { InputScript = script });
            Assert.Equal((0, ""), (code, errors));
            text = File.ReadAllText(dump);
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ADragRightSwimsTheDiverAlongPlusZFacingRightWithTheCameraAtItsOffset()
    {
        JsonElement dump = DragAndDump(100, 0, out _);
        JsonElement objects = dump.GetProperty("objects");
        JsonElement diver = objects[0];
        Assert.Equal("Player", diver.GetProperty("name").GetString());

        float[] position = Floats(diver.GetProperty("position"));
        Assert.Equal(0f, position[0]);
        Assert.Equal(-3f, position[1], 3);
        Assert.True(position[2] > 3f, $"swam only to z = {position[2]}");
        Assert.Equal([0f, 0f, 0f], Floats(Named(diver.GetProperty("children"), "Rig").GetProperty("rotation")));

        // Hard follow: the camera stands where it stood from the spawn point, now from the diver.
        float[] camera = Floats(Named(objects, "Main Camera").GetProperty("position"));
        Assert.Equal(position[0] + 16f, camera[0], 4);
        Assert.Equal(position[1] + 1f, camera[1], 4);
        Assert.Equal(position[2], camera[2], 4);

        // 300 to start with, 1 a second from the frame after the diver came (frame 1) to the last.
        float oxygen = Component(diver, "Player").GetProperty("_currentOxygen").GetSingle();
        Assert.Equal(300f - ((Frames - 1) / 60f), oxygen, 3);
    }

    [Fact]
    public void ADragLeftTurnsTheDiverToExactly180()
    {
        JsonElement diver = DragAndDump(-100, 0, out _).GetProperty("objects")[0];

        Assert.Equal([0f, 180f, 0f], Floats(Named(diver.GetProperty("children"), "Rig").GetProperty("rotation")));
        Assert.True(Floats(diver.GetProperty("position"))[2] < -3f);
    }

    [Fact]
    public void ADragUpTiltsTheDiverByTheTable()
    {
        JsonElement diver = DragAndDump(0, 100, out _).GetProperty("objects")[0];

        // Facing right and rising straight up: pitch -89 (read back as 271), roll +90.
        Assert.Equal([271f, 0f, 0f], Floats(diver.GetProperty("rotation")));
        Assert.Equal([0f, 0f, 90f], Floats(Named(diver.GetProperty("children"), "Rig").GetProperty("rotation")));
        Assert.True(Floats(diver.GetProperty("position"))[1] > 0f);
    }

    [Fact]
    public void TheSameScriptDumpsTheSameBytes()
    {
        DragAndDump(70, 40, out string first);
        DragAndDump(70, 40, out string second);

        Assert.Equal(first, second);
    }
}
