/*
 * Feeds faulty content and input scripts to the headless host and checks the exit code and the
 * error text that come back. Content writes a sound folder, a test spoils one thing in it, Boot
 * runs two frames over it, and Single insists on exactly one error line. Two tests boot the same
 * kind of scene at two sizes to check that the cost grows in step, and a few use ScriptInput or
 * ContentLoader without the host. Some cases need a Unix-like system, since they run mkfifo or
 * name /dev/zero and /tmp.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Game.Level;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Core;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Platform.Content;

/// <summary>Content, scripts and command lines that once crashed, hung or failed late: each is now refused at load with its fault line.</summary>
[Collection(ProcessWide.Name)]
public class ContentRobustnessTests
{
    // A scene that reaches a template, an asset and both settings files; "@" marks where a case puts its bad text.
    private static readonly Dictionary<string, string> s_files = new()
    {
        ["scenes/S.scene.json"] = """{ "objects": [{ "name": "A@", "components": [{ "type": "FxMover", "Data": { "asset": "assets/Red.json" }, "Spawn": { "template": "templates/Fish.json" } }] }] }""",
        ["templates/Fish.json"] = """{ "name": "Fish@", "components": [{ "type": "FxFish" }] }""",
        ["assets/Red.json"] = """{ "type": "FxFishData@", "_life": 3, "Prey": null }""",
        ["settings/layers.json"] = """{ "layers": { "0": "Default@", "8": "Fish" } }""",
        ["settings/input.json"] = """{ "axes": [{ "name": "Horizontal@", "positive": ["D"], "negative": ["A"] }] }""",
    };

    /// <summary>
    /// Writes s_files with the "@" marks removed, except that in badFile the given bytes take the
    /// mark's place. For templates/Fish.json they land inside the name, right after "Fish". A
    /// badFile must be one of the keys of s_files, or nothing is spoiled, and must come with its
    /// bytes.
    /// </summary>
    private static TempContent Content(string? badFile = null, byte[]? bad = null)
    {
        var content = new TempContent();
        foreach ((string path, string text) in s_files)
        {
            string full = Path.Combine(content.Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (path == badFile)
            {
                // Every text holds exactly one mark, so the split gives two halves. A second "@"
                // in a text would silently drop whatever follows it.
                string[] halves = text.Split('@');
                // The file is put together from bytes because the cases include sequences that are
                // not valid UTF-8, which writing a C# string would never produce.
                File.WriteAllBytes(full, [.. Encoding.UTF8.GetBytes(halves[0]), .. bad!, .. Encoding.UTF8.GetBytes(halves[1])]);
            }
            else
            {
                File.WriteAllText(full, text.Replace("@", "", StringComparison.Ordinal));
            }
        }

        return content;
    }

    /// <summary>
    /// Runs the host over the folder and returns its exit code with the error output cut into
    /// lines. Empty lines are dropped, so a run without errors gives an empty array and not one
    /// blank entry.
    /// </summary>
    private static (int Code, string[] Lines) Boot(TempContent content, string scene = "scenes/S.scene.json", HeadlessOptions? headless = null)
    {
        (int code, string errors) = HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, ScenePath = scene, Frames = 2 }, headless);
        return (code, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Rows of file, bytes to insert and a part of the expected message. The first five put in raw
    /// bytes that are not UTF-8. The other four are plain ASCII escapes, so the file itself decodes
    /// well and the fault only appears when the JSON string is read.
    /// </summary>
    public static TheoryData<string, byte[], string> BadText() => new()
    {
        { "scenes/S.scene.json", [0xFF, 0xFE], "expected UTF-8 text" },
        { "templates/Fish.json", [0xC0, 0xAF], "expected UTF-8 text" },
        { "assets/Red.json", [0x80], "expected UTF-8 text" },
        { "settings/layers.json", [0xED, 0xA0, 0x80], "expected UTF-8 text" },
        { "settings/input.json", [0xFF], "expected UTF-8 text" },
        { "scenes/S.scene.json", Encoding.ASCII.GetBytes("\\udc00"), "expected a string of valid text, found half a surrogate pair" },
        { "templates/Fish.json", Encoding.ASCII.GetBytes("\\ud800"), "expected a string of valid text" },
        { "settings/layers.json", Encoding.ASCII.GetBytes("\\udfff"), "expected a string of valid text" },
        { "settings/input.json", Encoding.ASCII.GetBytes("\\udc00"), "expected a string of valid text" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void TextThatIsNotValidUnicodeIsRefusedNamingTheFile(string file, byte[] bad, string expected)
    {
        using TempContent content = Content(file, bad);

        (int code, string[] lines) = Boot(content);

        // One bad file must give one line, opening with that file's name, even though the scene is
        // what was asked for and the bad file is only reached from it.
        Assert.Equal(GameBoot.ExitContentError, code);
        string line = Assert.Single(lines);
        Assert.StartsWith(file + ": ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAssetKeyWithHalfASurrogatePairIsRefused()
    {
        using TempContent content = Content();
        // Here the broken text is a key and not a value. The fault is placed at $, the object that
        // holds the key, since a path could not spell the key itself.
        content.Write("assets/Red.json", """{ "type": "FxFishData", "\udc00": 1 }""".Replace("\udc00", "\\udc00", StringComparison.Ordinal));

        Assert.Equal((GameBoot.ExitContentError, "assets/Red.json: $: expected keys of valid text, found a key with half a surrogate pair (an escape such as \\udc00)"), Single(Boot(content)));
    }

    [Theory]
    [InlineData("settings/layers.json")]
    [InlineData("settings/input.json")]
    public void ASettingsFileLinkedOutOfContentIsRefused(string file)
    {
        using TempContent content = Content();
        // The link leads to an exact copy of the sound file, so its content gives no cause for
        // refusal and only its place outside the folder can.
        string outside = Path.Combine(content.Parent, "elsewhere.json");
        File.Copy(Path.Combine(content.Root, file), outside);
        File.Delete(Path.Combine(content.Root, file));
        File.CreateSymbolicLink(Path.Combine(content.Root, file), outside);

        Assert.Equal((GameBoot.ExitContentError, file + ": $: expected a file inside content/, found a link that leads out of it"), Single(Boot(content)));
    }

    [Theory]
    [InlineData("settings/layers.json", """{ "layers": { "0": "Default" }, "layers": { "8": "Fish" } }""", "$.layers: expected each key once, found a second \"layers\"")]
    [InlineData("settings/input.json", """{ "axes": [{ "name": "H", "name": "V" }] }""", "$.axes[0].name: expected each key once, found a second \"name\"")]
    public void ARepeatedKeyInASettingsFileIsRefused(string file, string text, string fault)
    {
        using TempContent content = Content();
        // Replaces the sound settings file whole. The scene names neither settings file, so this
        // also shows that a boot reads both.
        content.Write(file, text);

        Assert.Equal((GameBoot.ExitContentError, file + ": " + fault), Single(Boot(content)));
    }

    /// <summary>
    /// Two kinds of bad number. "NaN" and "Infinity" are quoted, so they are strings and fail as
    /// not being numbers. 3.4e38 still fits a float while 1e39 does not, yet both fail on the same
    /// range of a million either way, and the message quotes them as the file wrote them.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Rock", "components": [{ "type": "BoxCollider", "Size": ["NaN", 1, 1] }] }""", "$.objects[0].components[0].Size[0]: expected a number, found \"NaN\"")]
    [InlineData("""{ "name": "Rock", "scale": [3.4e38, 1, 1], "components": [{ "type": "BoxCollider" }] }""", "$.objects[0].scale[0]: expected a number from -1000000 to 1000000, found 3.4e38")]
    [InlineData("""{ "name": "Ball", "components": [{ "type": "SphereCollider", "Radius": "Infinity" }] }""", "$.objects[0].components[0].Radius: expected a number, found \"Infinity\"")]
    [InlineData("""{ "name": "Far", "position": [0, 1e39, 0] }""", "$.objects[0].position[1]: expected a number from -1000000 to 1000000, found 1e39")]
    public void NonFiniteOrAbsurdNumbersAreRefusedAtLoad(string obj, string fault)
    {
        using TempContent content = Content();
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        content.Write("scenes/S.scene.json", $$"""{ "objects": [{{obj}}] }""");

        Assert.Equal((GameBoot.ExitContentError, "scenes/S.scene.json: " + fault), Single(Boot(content)));
    }

    [Fact]
    public void AHundredThousandRootObjectsLoadInTheirNumber()
    {
        // Both folders are written first, so the timed runs are the loads alone.
        using TempContent small = ManyRoots(10_000);
        using TempContent large = ManyRoots(100_000);

        // The callback receives a size and picks the folder made for it: 10,000 takes the small
        // one and any other size the large one. The large count must therefore match the second
        // size LinearCost passes in.
        LinearCost.Assert(10_000, n => Assert.Equal(GameBoot.ExitOk, Boot(n == 10_000 ? small : large).Code));
    }

    /// <summary>
    /// Starts from the sound folder and replaces its scene with one of count bare objects named O0,
    /// O1 and so on, with the comma put before every object but the first.
    /// </summary>
    private static TempContent ManyRoots(int count)
    {
        TempContent content = Content();
        var scene = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < count; i++)
        {
            scene.Append(i == 0 ? "" : ",").Append("{ \"name\": \"O").Append(i).Append("\", \"position\": [0, 0, 1] }");
        }

        content.Write("scenes/S.scene.json", scene.Append("] }").ToString());
        return content;
    }

    [Fact]
    public void AMegabyteStringIsRefusedInItsLengthWithAShortQuote()
    {
        using TempContent small = LongType(100_000);
        using TempContent large = LongType(1_000_000);

        // Both folders are written before the measuring starts, so only the boots are compared. A
        // cost that grew with the square of the length would stand out between the two sizes.
        LinearCost.Assert(100_000, n =>
        {
            (int code, string line) = Single(Boot(n == 100_000 ? small : large));

            Assert.Equal(GameBoot.ExitContentError, code);
            // The quote stops after 60 characters and gives the full length instead, so a type of
            // 1,000,000 characters still makes a short line. As n is part of the text, the folder
            // chosen must really hold that length.
            Assert.Equal($"scenes/S.scene.json: $.objects[0].components[0].type: expected a known component type, found \"{new string('x', 60)}\"... ({n} characters)", line);
        });
    }

    /// <summary>
    /// The overlong text is a component type, a value the loader has to look up and then quote when
    /// it finds no match.
    /// </summary>
    private static TempContent LongType(int length)
    {
        TempContent content = Content();
        content.Write("scenes/S.scene.json", $$"""{ "objects": [{ "name": "A", "components": [{ "type": "{{new string('x', length)}}" }] }] }""");
        return content;
    }

    [Fact]
    public void AJsonSyntaxErrorIsOneShortLine()
    {
        using TempContent content = Content();
        // The objects close properly on the third line, " ] } trailing", where the t of "trailing"
        // is the first character that doesn't belong: a space, ], a space, } and a space come
        // before it, hence column 6. The line breaks and the 5000 letters after it test that the
        // message stays on one short line.
        content.Write("scenes/S.scene.json", "{ \"objects\": [ { \"name\": \"A\" } \n\n ] } trailing\nmore\nlines " + new string('y', 5000));

        (int code, string line) = Single(Boot(content));

        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.StartsWith("scenes/S.scene.json: line 3, column 6: expected valid JSON, found ", line, StringComparison.Ordinal);
        Assert.True(line.Length < 300, line);
    }

    [Fact]
    public void ANamedPipeIsRefusedWithoutWaitingForAWriter()
    {
        using TempContent content = Content();
        // The pipe takes the place of the template the scene reaches. Opening a pipe for reading
        // normally waits until someone writes, so a loader that simply opened it would never
        // return.
        string pipe = Path.Combine(content.Root, "templates", "Fish.json");
        File.Delete(pipe);
        MakeFifo(pipe);
        string script = Path.Combine(content.Parent, "script.json");
        MakeFifo(script);

        Assert.Equal((GameBoot.ExitContentError, "templates/Fish.json: $: expected a file of JSON, found an empty file, a pipe or a device"), Single(Boot(content)));
        // The template must be sound again before the second boot, or its fault would be reported
        // as well and hide whether the script's pipe was noticed.
        File.Delete(pipe);
        content.Write("templates/Fish.json", """{ "name": "Fish" }""");
        Assert.Equal(
            (GameBoot.ExitContentError, script + ": $: expected a file of JSON, found an empty file, a pipe or a device"),
            Single(Boot(content, headless: new HeadlessOptions { InputScript = script })));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/tmp")]
    public void ADeviceOrAFolderAsTheInputScriptIsRefused(string script)
    {
        using TempContent content = Content();

        (int code, string line) = Single(Boot(content, headless: new HeadlessOptions { InputScript = script }));

        // Only the start of the line is compared, which lets the device and the folder be refused
        // in different words.
        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.StartsWith(script + ": $: expected ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases go from the whole entry down to single values. A number is refused where a name is
    /// due, as with key 9999 and phase 7. "A, B" is there because .NET's enum parsing accepts such
    /// a list and combines the values, which would press some other key.
    /// </summary>
    [Theory]
    [InlineData("[null]", "$[0]: expected an input script entry (an object with frame, dt, screen, touches, pointer, keysDown, keysUp, keysHeld, axes, edits, actions, settings, ops, recording), found null")]
    [InlineData("[{ \"frame\": 1, \"touches\": [null] }]", "$[0].touches[0]: expected a touch (an object with id, phase, x, y), found null")]
    [InlineData("[{ \"frame\": 1, \"keysDown\": [9999] }]", "$[0].keysDown[0]: expected a key name such as \"A\", \"Left\" or \"Space\", found 9999")]
    [InlineData("[{ \"frame\": 1, \"touches\": [{ \"id\": 0, \"phase\": 7, \"x\": 1, \"y\": 1 }] }]", "$[0].touches[0].phase: expected one of TouchPhase (Began, Moved, Stationary, Ended, Canceled), found 7")]
    [InlineData("[{ \"frame\": 1, \"touches\": [{ \"id\": 0, \"phase\": \"Began\", \"y\": 1 }] }]", "$[0].touches[0].x: expected a number, found nothing")]
    [InlineData("[{ \"frame\": 1, \"touches\": [{ \"id\": 0, \"phase\": \"Began\", \"x\": 1e39, \"y\": 1 }] }]", "$[0].touches[0].x: expected a number from -1000000 to 1000000, found 1e39")]
    [InlineData("[{ \"frame\": 1, \"keysDown\": [\"A, B\"] }]", "$[0].keysDown[0]: expected a key name such as \"A\", \"Left\" or \"Space\", found \"A, B\"")]
    public void ABadInputScriptIsRefusedWithExitTwo(string script, string fault)
    {
        using TempContent content = Content();
        // The script lies outside the content folder, and its fault opens with the full path it
        // was given.
        string path = Path.Combine(content.Parent, "script.json");
        File.WriteAllText(path, script);

        Assert.Equal((GameBoot.ExitContentError, path + ": " + fault), Single(Boot(content, headless: new HeadlessOptions { InputScript = path })));
    }

    /// <summary>
    /// Entries for the same frame are merged: touches are added up and keys from both are down. For
    /// an axis named twice the later entry wins, so Aim ends at -1, while Vertical, set only by the
    /// first, keeps its 1.
    /// </summary>
    [Fact]
    public void TwoScriptEntriesForOneFrameBothCount()
    {
        string path = Path.GetTempFileName();
        File.WriteAllText(path, """
            [
              { "frame": 1, "touches": [ { "id": 0, "phase": "Began", "x": 1, "y": 2 } ], "keysDown": ["J"], "axes": { "Aim": 1, "Vertical": 1 } },
              { "frame": 1, "touches": [ { "id": 1, "phase": "Began", "x": 3, "y": 4 } ], "keysDown": ["L"], "axes": { "Aim": -1 } }
            ]
            """);
        var frame = new Velmora.Platform.InputFrame();

        // A single poll is enough, as the first one delivers frame 1.
        ScriptInput.Load(path, 100, 100).Poll(frame);

        Assert.Equal([0, 1], frame.Touches.Select(t => t.FingerId));
        Assert.True(frame.KeysDown[(int)Velmora.Platform.Key.J] && frame.KeysDown[(int)Velmora.Platform.Key.L]);
        Assert.Equal((-1f, 1f), (frame.Axes["Aim"], frame.Axes["Vertical"]));
    }

    /// <summary>
    /// A field left out and a field set to null are both refused, but the line tells them apart as
    /// "found nothing" and "found null". The other reference is filled in, so just one fault
    /// remains.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [{ "name": "Spawn", "components": [{ "type": "PlayerSpawner", "_transformCached": { "ref": "Spawn" } }] }] }""",
        "$.objects[0].components[0]._playerTemplate: expected { \"template\": path } (it may not be empty), found nothing")]
    [InlineData("""{ "objects": [{ "name": "Spawn", "components": [{ "type": "PlayerSpawner", "_transformCached": { "ref": "Spawn" }, "_playerTemplate": null }] }] }""",
        "$.objects[0].components[0]._playerTemplate: expected { \"template\": path } (it may not be empty), found null")]
    public void AnEmptyReferenceTheGameReliesOnIsNamedAtLoad(string scene, string fault)
    {
        using TempContent content = Content();
        content.Write("scenes/S.scene.json", scene);

        Assert.Equal((GameBoot.ExitContentError, "scenes/S.scene.json: " + fault), Single(Boot(content)));
    }

    [Fact]
    public void AButtonMethodItsTargetLacksIsRefusedAtLoad()
    {
        using TempContent content = Content();
        // The target and its component exist, and only the method name is misspelt, on purpose.
        // The expected line lists the methods that would do, so it changes if UIControllerGame
        // gains or loses a public method without parameters.
        content.Write("scenes/S.scene.json", """
            { "objects": [{ "name": "Panel", "rect": {}, "components": [
                { "type": "Canvas" },
                { "type": "UIControllerGame", "_mainCanvas": { "ref": "Panel", "component": "Canvas" } },
                { "type": "Button", "Target": { "ref": "Panel", "component": "UIControllerGame" }, "Method": "Clsoe" }
            ] }] }
            """);

        Assert.Equal(
            (GameBoot.ExitContentError, "scenes/S.scene.json: $.objects[0].components[2].Method: expected a public method without parameters of UIControllerGame (HideUI), found \"Clsoe\""),
            Single(Boot(content)));
    }

    [Fact]
    public void APlainSeaCreatureIsAnAssetOfItsOwn()
    {
        using TempContent content = Content();
        content.Write("assets/Crab.json", """{ "type": "SOSeaCreature", "_creatureSize": "Small", "_life": 2 }""");

        // The loader is made by hand because the shared helper names the engine's and the
        // fixtures' assemblies, while this asset type is looked up in the game's own.
        var loader = new ContentLoader(content.Root, [typeof(Velmora.Platform.Engine).Assembly, typeof(SOSeaCreature).Assembly]);
        SOSeaCreature crab = loader.LoadAsset<SOSeaCreature>("assets/Crab.json");

        // The size is written as a name and read into the enum, and _life comes out as MaxLife.
        Assert.Equal((SOSeaCreature.CreatureSizeTypes.Small, 2f), (crab.CreatureSize, crab.MaxLife));
        Assert.IsNotType<SOFish>(crab);
    }

    /// <summary>
    /// Reduces a run to its exit code and its only error line. It fails when there is no line or
    /// more than one, so the tests using it also rule out follow-up faults.
    /// </summary>
    private static (int Code, string Line) Single((int Code, string[] Lines) run) => (run.Code, Assert.Single(run.Lines));

    private static void MakeFifo(string path)
    {
        using Process mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // The pipe must exist before the test goes on, and a failed mkfifo should show here, not
        // later as a puzzling message about a missing file.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
