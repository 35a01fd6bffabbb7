/*
 * Runs the level headless with scripted edits, and drives an editor session on a small scene whose
 * files change under it. RunLevel boots the game with a script and returns exit code, error text
 * and the dumped state, so those tests judge a whole run from outside. Open instead returns a live
 * session after one frame; its tests edit fields or rewrite files, call CheckNow on the reloader
 * and then look at the components. FxValidated is the probe: its counter tells how often an edit
 * or reload validated it.
 */
using System.Text.Json;
using Velmora.Game;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>Counts the validation step, which the tool runs once per edit.</summary>
[Collection(ProcessWide.Name)]
public sealed class FxValidated : Component
{
    /// <summary>
    /// Tests reach this field as index 0 of Inspector.Fields and Validations as index 2, so the
    /// order of declaration matters.
    /// </summary>
    [Authored]
    public float Speed = 1f;

    /// <summary>
    /// Null on object A, and set by the template on object B, where it shows whether a changed
    /// asset reaches a live component.
    /// </summary>
    [Authored]
    public FxFishData? Data;

    /// <summary>
    /// Visible but not authored: an attempt to edit it is refused, which one test relies on.
    /// </summary>
    [EditorVisible]
    public int Validations;

    protected override void OnValidate() => Validations++;
}

/// <summary>The level headless in authoring mode (the script standing in for the tool), and the reloader on a small content folder.</summary>
[Collection(ProcessWide.Name)]
public class AuthoringModeTests
{
    /// <summary>
    /// Left open on purpose: each use appends its own field or action and the closing brace.
    /// </summary>
    private const string Level = "{ 'object': 'Level', 'component': 'LevelWrapper'";

    /// <summary>The shipped level headless; in authoring mode <paramref name="beforeFrame"/> works the tool's buttons (Play, Stop) as frames begin.</summary>
    internal static (int Code, string Errors, JsonElement Dump) RunLevel(bool edit, string script, int frames = 30, Action<int, EditorSession>? beforeFrame = null)
    {
        // A fresh folder per run keeps scripts and dumps of different runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "velmora-edit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "script.json");
            string dump = Path.Combine(dir, "dump.json");
            // Scripts are written with single quotes for readability and turned into JSON here, so
            // no script text may contain an apostrophe.
            File.WriteAllText(input, script.Replace('\'', '"'));
            // A test may boot several times in one process, so this comes before each boot.
            GameStatics.Reset();
            var errors = new StringWriter();
            var boot = new BootOptions
            {
                ContentRoot = RepoContent.Root,
                GameAssemblies = [typeof(GameAssembly).Assembly],
                Frames = frames,
                DumpPath = dump,
                Edit = edit,
            };
            var headless = new HeadlessHost(new HeadlessOptions { InputScript = input });
            // The wrapper is used only when a callback is given; otherwise the headless host runs
            // alone and no button is pressed.
            IGameHost host = beforeFrame == null ? headless : new ModeHost(headless, beforeFrame);
            int code = GameBoot.Run(host, boot, errors);
            // A run that fails before dumping leaves no file, and the result is then a default
            // JsonElement that must not be read. Clone lets the element outlive its document.
            JsonElement state = File.Exists(dump) ? JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone() : default;
            return (code, errors.ToString(), state);
        }
        finally
        {
            // Runs after a throw as well; on success the dump has already been read into memory.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void OnlyAuthoringModeMovesTheStickFromTheNamedAxes(bool edit, float expectedX)
    {
        // The stick lives in the played copy: the editor plays from the first frame.
        (int code, string errors, JsonElement dump) = RunLevel(edit, "[{ 'frame': 1, 'axes': { 'Horizontal': 1 } }]", beforeFrame: ModeHost.PlayAtOnce);

        // Checked first, so a failed boot shows its own error text instead of a missing component
        // in the dump.
        Assert.Equal((0, ""), (code, errors));
        JsonElement stick = Component(dump, "InputManager", "InputManager").GetProperty("_moveStickPosition");
        Assert.Equal(expectedX, stick[0].GetSingle(), 3);
    }

    [Fact]
    public void TheLevelDrawsItsFishBoundsAsAYellowWireBoxUntilSwitchedOff()
    {
        (_, _, JsonElement on) = RunLevel(true, "[]");
        (_, _, JsonElement off) = RunLevel(true, $"[{{ 'frame': 5, 'edits': [{Level}, 'field': '_DrawBounds', 'value': false }}] }}]");

        // Level01's bounds: centre (0, -5, 0), extents (1, 15, 60).
        JsonElement box = Assert.Single(on.GetProperty("gizmos").EnumerateArray(), g => g.GetProperty("kind").GetString() == "WireBox");
        Assert.Equal("[0, -5, 0]", box.GetProperty("center").GetRawText());
        // A box's size is twice its extents: 2 x (1, 15, 60) = (2, 30, 120).
        Assert.Equal("[2, 30, 120]", box.GetProperty("size").GetRawText());
        // As bytes this is 255, 235, 4: 235 / 255 = 0.92156863 and 4 / 255 = 0.015686275.
        Assert.Equal("[1, 0.92156863, 0.015686275, 1]", box.GetProperty("color").GetRawText());
        Assert.DoesNotContain(off.GetProperty("gizmos").EnumerateArray(), g => g.GetProperty("kind").GetString() == "WireBox");
    }

    [Fact]
    public void FindingTheSpawnersRebuildsTheListAnEditEmptied()
    {
        // Both runs share this entry and last three frames, so they differ only in the action at
        // frame 3.
        string emptied = $"{{ 'frame': 2, 'edits': [{Level}, 'field': '_spawners', 'value': [] }}] }}";
        (_, _, JsonElement empty) = RunLevel(true, $"[{emptied}]", frames: 3);
        (_, _, JsonElement found) = RunLevel(true, $"[{emptied}, {{ 'frame': 3, 'actions': [{Level}, 'action': 'Editor_FindSpawners' }}] }}]", frames: 3);

        // Shows that the list stays empty without the action, so the three spawners below must
        // come from it.
        Assert.Equal(0, Component(empty, "Level", "LevelWrapper").GetProperty("_spawners").GetArrayLength());
        Assert.Equal(3, Component(found, "Level", "LevelWrapper").GetProperty("_spawners").GetArrayLength());
    }

    [Theory]
    [InlineData("'edits': [{ 'object': 'Nowhere', 'component': 'LevelWrapper', 'field': '_DrawBounds', 'value': false }]", "$[0].edits[0].object: expected the path of an object in the live scene, found \"Nowhere\"")]
    [InlineData("'edits': [{ 'object': 'Level', 'component': 'Player', 'field': '_DrawBounds', 'value': false }]", "$[0].edits[0].component: expected a component of Level, found \"Player\"")]
    [InlineData("'edits': [{ 'object': 'Level', 'component': 'LevelWrapper', 'field': '_DrawBound', 'value': false }]", "$[0].edits[0].field: expected a field of LevelWrapper, found \"_DrawBound\"")]
    [InlineData("'edits': [{ 'object': 'Level', 'component': 'LevelWrapper', 'field': '_DrawBounds', 'value': 3 }]", "$[0].edits[0].value: expected true or false, found 3")]
    [InlineData("'actions': [{ 'object': 'Level', 'component': 'LevelWrapper', 'action': 'Editor_Nothing' }]", "$[0].actions[0].action: expected an editor action of LevelWrapper, found \"Editor_Nothing\"")]
    [InlineData("'edits': [{ 'object': 'Main Camera', 'component': 'Camera', 'field': 'FieldOfView', 'value': 180 }]", "$[0].edits[0].value: expected a field of view in degrees above 0 and below 180, found 180")]
    [InlineData("'edits': [{ 'object': 'Main Camera', 'component': 'Camera', 'field': 'Near', 'value': 900 }]", "$[0].edits[0].value: expected a near plane distance above 0 and below Far (400), found 900")]
    public void AScriptedEditTheSceneCannotTakeExitsTwoWithItsLine(string entry, string fault)
    {
        (int code, string errors, _) = RunLevel(true, $"[{{ 'frame': 2, {entry} }}]");

        Assert.Equal(GameBoot.ExitContentError, code);
        // The front of the line is not compared, since the script lies in a randomly named folder.
        // Single also demands that the fault is reported once.
        Assert.EndsWith(fault, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void APlayedRunRefusesScriptedEdits()
    {
        (int code, string errors, _) = RunLevel(false, $"[{{ 'frame': 2, 'edits': [{Level}, 'field': '_DrawBounds', 'value': false }}] }}]");

        // The edit itself is valid, as the same one succeeds in authoring mode above; only the
        // mode makes it fail.
        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.EndsWith("$[0].edits[0]: expected edits, editor actions and editor commands only in authoring mode (--edit), found one in a played run", errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A carries its own component without Data, while B is built from the template and overrides
    /// only its position. A change to Thing.json must therefore reach B and leave A alone.
    /// </summary>
    private static readonly Dictionary<string, string> s_small = new()
    {
        ["templates/Thing.json"] = """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": 1, "Data": { "asset": "assets/Red.json" } }] }""",
        ["assets/Red.json"] = """{ "type": "FxFishData", "_life": 3 }""",
        ["scenes/S.scene.json"] = """{ "objects": [{ "name": "A", "components": [{ "type": "FxValidated", "Speed": 1 }] }, { "name": "B", "template": "templates/Thing.json", "position": [1, 0, 0] }] }""",
    };

    /// <summary>An editor session on the fixture's scene "scenes/S.scene.json", one frame played.</summary>
    internal static EditorSession Open(TempContent content)
    {
        // The order is fixed: content is prepared, the session is attached to the new engine with
        // the same loader and scene, and only then does the engine start. The closing frame gives
        // callers a scene that has already run once.
        BootContent prepared = GameBoot.Prepare(content.Root, "scenes/S.scene.json", [typeof(FxMover).Assembly]);
        Engine engine = GameStatics.NewEngine();
        var session = new EditorSession(engine, prepared.Loader, prepared.Scene);
        GameBoot.Start(engine, prepared, 0);
        engine.Frame(1f / 60f);
        return session;
    }

    /// <summary>
    /// Looked up anew on each call, because a level reload may replace the component. A missing
    /// object or component ends in a null reference failure.
    /// </summary>
    private static FxValidated Live(EditorSession session, string name) => session.Engine.Scene.Find(name)!.GetComponent<FxValidated>()!;

    // The inspector shows references as paths, read-only: they are set in the files.
    [Theory]
    [InlineData("Gun", true)]
    [InlineData("Points", true)]
    [InlineData("AllData", true)]
    [InlineData("Spawn", true)]
    [InlineData("GunComponent", true)]
    [InlineData("Weights", false)]
    [InlineData("Label", false)]
    [InlineData("Box", false)]
    public void ReferenceFieldsAreToldApart(string field, bool holdsReferences) =>
        Assert.Equal(holdsReferences, Inspector.Fields(typeof(FxMover)).First(f => f.Name == field).HoldsReferences);

    [Fact]
    public void AnEditValidatesOnceAndShowsTheValidatedValue()
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        FxValidated a = Live(session, "A");
        InspectedField speed = Inspector.Fields(typeof(FxValidated))[0];

        // Null means the edit was accepted; a refusal returns something else, as the attempt on
        // Validations below shows.
        Assert.Null(session.Edit(a, speed, "2.5"));

        // Value and count are compared together: the text "2.5" became 2.5, with exactly one
        // validation.
        Assert.Equal((2.5f, 1), (a.Speed, a.Validations));
        Assert.Equal("2.5", Inspector.TextOf(speed.ValueOf(a), speed.Type));
        Assert.NotNull(session.Edit(a, Inspector.Fields(typeof(FxValidated))[2], "7"));
        // The refused edit did not validate the component again.
        Assert.Equal(1, a.Validations);
    }

    [Fact]
    public void AChangedTemplateOrAssetReachesTheLiveObjectsBuiltFromIt()
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        FxValidated b = Live(session, "B");
        // Kept to prove below that the asset is replaced by a new object, not changed in place.
        FxFishData before = b.Data!;

        // Template and asset both change before a single check, and the count of 1 below shows
        // that B is validated once for the two together.
        content.Write("templates/Thing.json", """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": 4, "Data": { "asset": "assets/Red.json" } }] }""");
        content.Write("assets/Red.json", """{ "type": "FxFishData", "_life": 30 }""");
        Assert.True(session.Reloader.CheckNow());

        Assert.Equal((4f, 1), (b.Speed, b.Validations));
        Assert.NotSame(before, b.Data);
        Assert.Equal(30, b.Data!.Life);
        // A does not come from the template, so it keeps its speed and is not validated at all.
        Assert.Equal((1f, 0), (Live(session, "A").Speed, Live(session, "A").Validations));
        Assert.Empty(session.Faults);
    }

    [Fact]
    public void ABrokenFileKeepsTheGameAsItWasAndShowsItsFaultUntilFixed()
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        FxValidated b = Live(session, "B");

        content.Write("templates/Thing.json", """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": "fast" }] }""");
        session.Reloader.CheckNow();

        // The unreadable speed leaves the old value of 1 standing.
        Assert.Equal(1f, b.Speed);
        Assert.Equal("templates/Thing.json: $.components[0].Speed: expected a number, found \"fast\"", Assert.Single(session.Faults));

        content.Write("templates/Thing.json", """{ "name": "Thing", "components": [{ "type": "FxValidated", "Speed": 6 }] }""");
        session.Reloader.CheckNow();

        Assert.Empty(session.Faults);
        // The same B fetched before the fault takes the new value, so the object was updated and
        // not rebuilt.
        Assert.Equal(6f, b.Speed);
    }

    [Fact]
    public void AnObjectAddedToTheSceneFileReloadsTheLevelAndKeepsTheUnsavedEdits()
    {
        using var content = new TempContent(s_small);
        EditorSession session = Open(content);
        // Neither edit is saved, so the speeds 3 and 5 exist only in the session when the scene
        // file changes.
        session.Edit(Live(session, "A"), Inspector.Fields(typeof(FxValidated))[0], "3");
        session.Edit(Live(session, "B"), Inspector.Fields(typeof(FxValidated))[0], "5");

        // The new scene drops B and adds C, which forces a reload and leaves B's edit without a
        // target.
        content.Write("scenes/S.scene.json", """{ "objects": [{ "name": "A", "components": [{ "type": "FxValidated", "Speed": 1 }] }, { "name": "C" }] }""");
        session.Reloader.CheckNow();

        Assert.NotNull(session.Engine.Scene.Find("C"));
        Assert.Null(session.Engine.Scene.Find("B"));
        // The file says 1, so 3 can only come from the edit being applied again after the reload.
        Assert.Equal(3f, Live(session, "A").Speed);
        // The surviving edit must point at the component now live, not at the one the reload
        // replaced.
        Assert.Equal(Live(session, "A"), Assert.Single(session.Edits).Component);
        Assert.Equal("scenes/S.scene.json changed: level reloaded; 1 unsaved edit(s) found nothing to go to", session.Status);
    }

    [Fact]
    public void TheShippedLevelTakesAChangedLevelAssetWhilePlaying()
    {
        using var level = EditedContent.Level01();
        Assert.True(level.Session.Play());
        for (int i = 0; i < 30; i++)
        {
            // Thirty frames of 1/60 s make half a second of play before the file changes.
            level.Engine.Frame(1f / 60f);
        }

        string file = Path.Combine(level.Root, "assets", "Level01.json");
        // Replace leaves the text untouched if the extents are spelled differently in the asset,
        // and the extents assertions below would then fail.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"extents\": [1, 15, 60]", "\"extents\": [1, 14, 40]", StringComparison.Ordinal));
        Assert.True(level.Session.Reloader.CheckNow());
        level.Engine.Frame(1f / 60f);

        Assert.Empty(level.Session.Faults);
        Assert.Equal(new System.Numerics.Vector3(1, 14, 40), LevelWrapper.CurrentLevel!.LevelData!.BoundsForInteractiveFish.Extents);
        // The box follows the new extents: 2 x (1, 14, 40) = (2, 28, 80). It is read after a
        // further frame, which draws it anew.
        Assert.Contains(level.Engine.Context.Gizmos.Shapes, g => g.Kind == GizmoKind.WireBox && g.B == new System.Numerics.Vector3(2, 28, 80));

        // The authored scene waiting aside took the change too.
        level.Session.Stop();
        // After Stop the lookup finds the authored scene's own wrapper, a separate check from the
        // played one above.
        Assert.Equal(new System.Numerics.Vector3(1, 14, 40), ((LevelWrapper)level.Component("Level", nameof(LevelWrapper))).LevelData!.BoundsForInteractiveFish.Extents);
    }
}
