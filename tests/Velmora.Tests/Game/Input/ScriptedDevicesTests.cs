/*
 * Plays the shipped level from scripted keys and pointer and checks what the diver did. Most tests
 * go through Play, which writes a script to a temporary folder, runs the headless host on it and
 * returns the final state dump with the log. The last test instead builds its script in memory and
 * steps an engine itself, because it has to measure frames one at a time.
 */
using System.Text.Json;
using Velmora.Game.Diver;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Core;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Game.Input;

/// <summary>The shipped level played headless from hand-written scripts that give keys and the pointer, as the window's devices do.</summary>
[Collection(ProcessWide.Name)]
public class ScriptedDevicesTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Runs the script's entries (after the welcome window is closed at frame 5) and returns the dump and the log.</summary>
    private static (JsonElement Dump, string Log) Play(string entries, int frames = 80)
    {
        string folder = Directory.CreateTempSubdirectory("velmora-devices").FullName;
        string script = Path.Combine(folder, "script.json");
        string dump = Path.Combine(folder, "state.json");
        // With two dollar signs only double braces insert a value, so JSON's single braces stay as
        // text. The entries go in ahead of the fixed ones and must end with a comma; a settings
        // header for frame 0 so opens the array.
        File.WriteAllText(script, $$"""
            [
              {{entries}}
              { "frame": 5, "keysDown": ["Enter"] },
              { "frame": 6, "keysUp": ["Enter"] }
            ]
            """);
        try
        {
            (int code, string errors) = HeadlessHostTests.Run(
                new BootOptions { ContentRoot = RepoContent.Root, Frames = frames, Seed = 3, DumpPath = dump },
                new HeadlessOptions { InputScript = script });
            // The host's error text serves as the failure message, so a bad script shows its
            // cause.
            Assert.True(code == 0, errors);
            // The dump is read before the finally block deletes its folder, and the clone does not
            // depend on the parsed document.
            return (JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone(), errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static JsonElement Diver(JsonElement dump) => Named(dump.GetProperty("objects"), "Player");

    /// <summary>
    /// The third case shows that a new binding replaces the default: once swimUp is on I, W no
    /// longer lifts the diver.
    /// </summary>
    [Theory]
    [InlineData("", "W", true)]
    [InlineData("""{ "frame": 0, "settings": { "bindings": { "swimUp": { "key": "I" } } } },""", "I", true)]
    [InlineData("""{ "frame": 0, "settings": { "bindings": { "swimUp": { "key": "I" } } } },""", "W", false)]
    [InlineData("", "PadUp", true)]
    public void AKeyHeldAloneSwimsThroughTheBindings(string header, string key, bool swims)
    {
        (JsonElement dump, _) = Play($$"""{{header}} { "frame": 10, "keysHeld": ["{{key}}"] },""");

        // Height alone decides: a final y above -2.5 counts as having swum up. The key is never
        // let go, so the swim lasts from frame 10 to the end of the run.
        float y = Floats(Diver(dump).GetProperty("position"))[1];
        Assert.True(swims == y > -2.5f, $"the diver ended at y = {y}");
    }

    [Fact]
    public void APointerPressBehindTheDiverTurnsItAndItsReleaseFires()
    {
        // The diver starts facing right, near the screen's middle: the pointer at the left edge is behind it.
        (JsonElement dump, string log) = Play("""
            { "frame": 20, "pointer": { "x": 100, "y": 560, "down": true } },
            { "frame": 40, "pointer": { "x": 100, "y": 560, "down": false } },
            """);

        Assert.Contains("Fire Me", log, StringComparison.Ordinal);
        JsonElement rig = Named(Diver(dump).GetProperty("children"), "Rig");
        // Index 1 is the turn about the vertical axis; 180 degrees faces the rig left, in step
        // with the facing of -1 below.
        Assert.Equal(180f, Floats(rig.GetProperty("rotation"))[1], 3);
        JsonElement origin = Component(Diver(dump), "PointerAimOrigin");
        Assert.Equal(-1, origin.GetProperty("_facing").GetInt32());
        Assert.Equal(162f, origin.GetProperty("_travel").GetSingle());
    }

    [Fact]
    public void FireAloneIsAStraightShot()
    {
        (_, string log) = Play("""{ "frame": 20, "keysDown": ["F"] }, { "frame": 21, "keysUp": ["F"] },""");

        Assert.Contains("Fire Me", log, StringComparison.Ordinal);
    }

    [Fact]
    public void HeldKeysAndAHeldPointerAllocateNothingInASteadyFrame()
    {
        var script = new ScriptInput(1920, 1080,
        [
            new ScriptFrame { Frame = 1, KeysDown = [Key.Enter] },
            new ScriptFrame { Frame = 2, KeysUp = [Key.Enter] },
            new ScriptFrame { Frame = 10, KeysHeld = [Key.W, Key.D], Pointer = new ScriptPointer { X = 1700, Y = 800, Down = true } },
        ]);
        Engine engine = RepoContent.Boot(input: script);
        // Sixty frames carry the run well past frame 10, so the keys and pointer are already held
        // when measuring starts.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(Dt);
        }

        // Proves that the held pointer really has the diver aiming; otherwise the zero below might
        // describe an idle one.
        Assert.Equal(PlayerBehaiourState.Aiming, engine.Scene.FindObjectOfType<Player>()!.State);
        Assert.Equal(0, FrameBytes.Median(engine, Dt));
    }
}
