/*
 * Holds the fixture for editing a content folder without touching the source, and the tests of
 * saving a scene file. EditedContent copies the folder, adds extra files, boots the chosen scene
 * with an EditorSession and removes the copy on Dispose. The tests make edits through Edit, call
 * Session.Save and compare the file's text or bytes with what was there before. Reloaded loads the
 * file again from disk into a second engine, which shows what the saved text means and not just
 * how it looks.
 */
using Velmora.Game;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>A throwaway copy of a content folder with a level started in an editor session, the way the tool starts one.</summary>
internal sealed class EditedContent : IDisposable
{
    /// <summary>
    /// Owns the temporary folder; disposing it removes the copy.
    /// </summary>
    private readonly TempContent _content = new();

    /// <summary>
    /// Both scene and the keys of extra are relative to the content root, and scene may name one of
    /// the extra files.
    /// </summary>
    public EditedContent(string from, string scene, IReadOnlyDictionary<string, string>? extra = null)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Rebuilds the path below the new root, so subfolders and the relative references
            // between files stay valid.
            string target = Path.Combine(Root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Must come before Prepare, because the scene to boot may be among these files.
        foreach ((string path, string text) in extra ?? new Dictionary<string, string>())
        {
            _content.Write(path, text);
        }

        ScenePath = Path.Combine(Root, scene);
        // The test assembly is passed along with the game's so that scenes can use component types
        // such as FxMover and FxFish.
        Boot = GameBoot.Prepare(Root, scene, [typeof(GameAssembly).Assembly, typeof(FxMover).Assembly]);
        Engine = GameStatics.NewEngine();
        // Created before Start, so the level comes up stopped in the editor instead of playing.
        Session = new EditorSession(Engine, Boot.Loader, Boot.Scene);
        GameBoot.Start(Engine, Boot, seed: 0);
    }

    /// <summary>The game's shipped level.</summary>
    public static EditedContent Level01() => new(RepoContent.Root, GameBoot.DefaultScene);

    public string Root => _content.Root;

    /// <summary>
    /// Lies outside the content root, which the link test needs for a target that leads out of
    /// content.
    /// </summary>
    public string Parent => _content.Parent;

    public string ScenePath { get; }

    public BootContent Boot { get; }

    public Engine Engine { get; }

    public EditorSession Session { get; }

    /// <summary>
    /// Matches the type's short name and takes the first hit, so a second component of the same
    /// type on one object cannot be reached this way. An unknown path or type throws.
    /// </summary>
    public Component Component(string objectPath, string type) =>
        Engine.Scene.Find(objectPath)!.Components.First(c => c.GetType().Name == type);

    /// <summary>An edit as the inspector makes it; the test fails on a refused value.</summary>
    public Component Edit(string objectPath, string type, string field, string text)
    {
        Component c = Component(objectPath, type);
        Assert.Null(Session.Edit(c, Inspector.Fields(c.GetType()).First(f => f.Name == field), text));
        return c;
    }

    /// <summary>The scene as a fresh load of its file builds it, in the authored form.</summary>
    public string Reloaded()
    {
        // Reads the scene from disk, so edits not yet saved do not appear in the result.
        BootContent fresh = GameBoot.Prepare(Root, Boot.Scene.Source, [typeof(GameAssembly).Assembly, typeof(FxMover).Assembly]);
        Engine engine = GameStatics.NewEngine();

        // Opened in the editor as this one is, stopped, so neither side has run its start-up.
        _ = new EditorSession(engine, fresh.Loader, fresh.Scene);
        GameBoot.Start(engine, fresh, seed: 0);
        return SceneWriter.WriteToString(engine.Scene, SceneWriteMode.Authored);
    }

    public void Dispose()
    {
        // A test may have made the scene read-only; the folder must still go.
        if (!OperatingSystem.IsWindows() && File.Exists(ScenePath))
        {
            // SetUnixFileMode throws on Windows and on a missing file, hence both conditions
            // above.
            File.SetUnixFileMode(ScenePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        _content.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the ProcessWide collection.
/// </summary>
[Collection(ProcessWide.Name)]
public class SceneSaverTests
{
    /// <summary>
    /// Spacing and line breaks are part of the test data, because the tests using it compare the
    /// whole saved text. Object A is written on one line and B is indented, so both layouts are
    /// covered.
    /// </summary>
    private static readonly string[] s_layoutCases =
    [
        // One-line and indented entries, a template instance, and values short and long.
        """
        {
          "name": "Lay",
          "objects": [
            { "name": "A", "components": [{ "type": "FxMover", "Count": 1 }] },
            {
              "name": "B",
              "components": [
                {
                  "type": "FxMover",
                  "Count": 2,
                  "Label": "old"
                }
              ]
            },
            { "template": "templates/Fish.json", "name": "Fish" }
          ]
        }

        """,
    ];

    [Fact]
    public void SavingWithoutEditsRewritesNothing()
    {
        using var level = EditedContent.Level01();
        byte[] before = File.ReadAllBytes(level.ScenePath);
        // The time is checked as well as the bytes, since rewriting the file with the same content
        // would leave the bytes equal.
        DateTime written = File.GetLastWriteTimeUtc(level.ScenePath);
        string dump = level.Reloaded();

        Assert.True(level.Session.Save());

        Assert.Equal(before, File.ReadAllBytes(level.ScenePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(level.ScenePath));
        Assert.Equal(dump, level.Reloaded());
    }

    /// <summary>
    /// The last argument is the full line expected after the save, without indentation. A trailing
    /// comma belongs to it where another key follows, as with FORNOW_WaterLevel.
    /// </summary>
    [Theory]
    [InlineData("Level", "LevelWrapper", "_DrawBounds", "false", "\"_DrawBounds\": false")]
    [InlineData("Level", "LevelWrapper", "FORNOW_WaterLevel", "12.5", "\"FORNOW_WaterLevel\": 12.5,")]
    [InlineData("Main Camera", "Camera", "ClearColor", "[0.1, 0.2, 0.3, 1]", "\"ClearColor\": [0.1, 0.2, 0.3, 1],")]
    [InlineData("Environment/Seabed", "MeshRenderer", "Mesh", "\"Sphere\"", "\"Mesh\": \"Sphere\",")]
    public void AnEditChangesOnlyItsOwnLineAndReloadsAsEdited(string objectPath, string type, string field, string text, string line)
    {
        using var level = EditedContent.Level01();
        string[] before = File.ReadAllLines(level.ScenePath);
        string dumpBefore = level.Reloaded();
        level.Edit(objectPath, type, field, text);

        Assert.True(level.Session.Save(), level.Session.Status);

        string[] after = File.ReadAllLines(level.ScenePath);
        // Equal length comes first, because the comparison by index below only makes sense if no
        // line was added or removed.
        Assert.Equal(before.Length, after.Length);
        int[] changed = [.. Enumerable.Range(0, before.Length).Where(i => before[i] != after[i])];
        int only = Assert.Single(changed);
        Assert.Equal(line, after[only].Trim());
        // A saved edit is no longer pending, so the list empties.
        Assert.Empty(level.Session.Edits);
        Assert.Contains("saved 1 field to scenes/Level01.scene.json", level.Session.Status, StringComparison.Ordinal);

        // The tool's own write is no outside change for the reloader to apply.
        Assert.False(level.Session.Reloader.CheckNow());

        // The reloaded level differs from the old one by that value alone.
        string[] dumpAfter = level.Reloaded().Split('\n');
        string[] dumpOld = dumpBefore.Split('\n');
        // Both dumps are compared line by line; exactly one position may differ.
        Assert.Single(Enumerable.Range(0, dumpOld.Length), i => dumpOld[i] != dumpAfter[i]);
    }

    [Fact]
    public void AbsentKeysAreAddedInTheLayoutOfTheirNeighboursAndTheRestStaysAsWritten()
    {
        using var content = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Lay.scene.json", new Dictionary<string, string> { ["scenes/Lay.scene.json"] = s_layoutCases[0] });
        // Count is already in the file and changes in place, while Flag and Box are new and join
        // A's single line.
        content.Edit("A", "FxMover", "Count", "5");
        content.Edit("A", "FxMover", "Flag", "true");
        content.Edit("A", "FxMover", "Box", """{ "center": [1, 2, 3], "extents": [4, 5, 6] }""");
        // Restates the value in the file, so this line of B stays as it was.
        content.Edit("B", "FxMover", "Count", "2");
        content.Edit("B", "FxMover", "Box", """{ "center": [1, 2, 3], "extents": [4, 5, 6] }""");
        // The JSON text holds escaped quotes, which must be escaped again in the file and come
        // back intact on reload.
        content.Edit("B", "FxMover", "Label", "\"new \\\"one\\\"\"");
        // Gives 100000 to 100011. Twelve six-digit numbers with separators and brackets take 96
        // characters, and the expected text puts them one per line, while the shorter Box stays on
        // a single line.
        content.Edit("B", "FxMover", "Weights", "[" + string.Join(", ", Enumerable.Range(100000, 12)) + "]");

        Assert.True(content.Session.Save(), content.Session.Status);

        Assert.Equal(
            """
            {
              "name": "Lay",
              "objects": [
                { "name": "A", "components": [{ "type": "FxMover", "Count": 5, "Flag": true, "Box": { "center": [1, 2, 3], "extents": [4, 5, 6] } }] },
                {
                  "name": "B",
                  "components": [
                    {
                      "type": "FxMover",
                      "Count": 2,
                      "Label": "new \"one\"",
                      "Box": { "center": [1, 2, 3], "extents": [4, 5, 6] },
                      "Weights": [
                        100000,
                        100001,
                        100002,
                        100003,
                        100004,
                        100005,
                        100006,
                        100007,
                        100008,
                        100009,
                        100010,
                        100011
                      ]
                    }
                  ]
                },
                { "template": "templates/Fish.json", "name": "Fish" }
              ]
            }

            """,
            File.ReadAllText(content.ScenePath));
        // The text above proves the layout; the reload proves that it still parses, down to the
        // last array element.
        string reloaded = content.Reloaded();
        Assert.Contains("\"Label\": \"new \\\"one\\\"\"", reloaded, StringComparison.Ordinal);
        Assert.Contains("100011", reloaded, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each text means the same as what the scene already says. ClearColor is given with three
    /// numbers here, against four in the earlier edit test, and still has to count as no change.
    /// </summary>
    [Theory]
    [InlineData("Level", "LevelWrapper", "_DrawBounds", "true")]
    [InlineData("Environment/Seabed", "MeshRenderer", "Emissive", "0")]
    [InlineData("Main Camera", "Camera", "ClearColor", "[0.03, 0.27, 0.34]")]
    public void AnEditThatRestatesTheFileChangesNothing(string objectPath, string type, string field, string text)
    {
        using var level = EditedContent.Level01();
        byte[] before = File.ReadAllBytes(level.ScenePath);
        level.Edit(objectPath, type, field, text);

        Assert.True(level.Session.Save());

        Assert.Equal(before, File.ReadAllBytes(level.ScenePath));
        // The edits are cleared although nothing was written, as the file already agrees with
        // them.
        Assert.Empty(level.Session.Edits);
    }

    [Fact]
    public void EditsOnRuntimeObjectsAreKeptAndNamedWhileTheRestIsSaved()
    {
        using var content = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Lay.scene.json", new Dictionary<string, string> { ["scenes/Lay.scene.json"] = s_layoutCases[0] });
        string before = File.ReadAllText(content.ScenePath);
        Scene scene = content.Engine.Scene;
        // Two kinds of runtime object are needed, since each is refused with its own reason: Extra
        // is built by hand and Spawned comes from a template.
        var extra = new GameObject("Extra");
        extra.AddComponent<FxMover>();
        scene.Add(extra);
        // The name lets Edit find the object by path and tells it apart from the scene's own Fish,
        // made from the same template.
        scene.Instantiate(content.Boot.Loader.LoadTemplate("templates/Fish.json"), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).Name = "Spawned";
        // Four edits follow in all. Those on Fish and A belong to the scene file and get saved;
        // those on Extra and Spawned do not, which gives the "2 fields" and "2 edits kept" in the
        // status.
        content.Edit("Fish", "FxFish", "Marks", "[9]");
        content.Edit("Extra", "FxMover", "Count", "3");
        content.Edit("Spawned", "FxFish", "Marks", "[8]");
        content.Edit("A", "FxMover", "Count", "4");

        Assert.True(content.Session.Save());

        // The instance's edit is its override; the objects the file never wrote keep theirs.
        Assert.Equal(
            before.Replace("\"Count\": 1", "\"Count\": 4", StringComparison.Ordinal)
                .Replace("\"name\": \"Fish\" }", "\"name\": \"Fish\", \"overrides\": [{ \"object\": \".\", \"component\": \"FxFish\", \"field\": \"Marks\", \"value\": [9] }] }", StringComparison.Ordinal),
            File.ReadAllText(content.ScenePath));
        Assert.Equal(["Extra", "Spawned"], content.Session.Edits.Select(e => e.Component.GameObject.Name));
        string status = content.Session.Status;
        // Several reasons are reported at once, yet the status has to fit on one line.
        Assert.DoesNotContain('\n', status);
        Assert.StartsWith("saved 2 fields to scenes/Lay.scene.json; 2 edits kept, not saved: ", status, StringComparison.Ordinal);
        Assert.Contains("Extra FxMover: made at run time, not by the scene file", status, StringComparison.Ordinal);
        Assert.Contains("Spawned FxFish: spawned at run time from templates/Fish.json", status, StringComparison.Ordinal);

        // What could not be saved stays unsaved: a second save still names it and writes nothing.
        Assert.True(content.Session.Save());
        Assert.Equal(2, content.Session.Edits.Count);
    }

    [Fact]
    public void AReadOnlySceneFileIsLeftIntactAndTheEditsKept()
    {
        // The test depends on Unix file modes, so it ends early on Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var level = EditedContent.Level01();
        byte[] before = File.ReadAllBytes(level.ScenePath);
        // Listed before the save, so that a temporary file left behind by the refused write would
        // show up in the comparison at the end.
        string[] scenes = Directory.GetFiles(Path.GetDirectoryName(level.ScenePath)!);
        level.Edit("Level", "LevelWrapper", "_DrawBounds", "false");
        // Set after the level has loaded, so only the save meets the read-only file. Dispose gives
        // the write permission back.
        File.SetUnixFileMode(level.ScenePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        Assert.False(level.Session.Save());

        Assert.Equal("could not save scenes/Level01.scene.json: the file is read-only", level.Session.Status);
        Assert.Equal(before, File.ReadAllBytes(level.ScenePath));
        // A refused save must not lose work: the edit stays pending and can be saved later.
        Assert.Single(level.Session.Edits);
        Assert.Equal(scenes, Directory.GetFiles(Path.GetDirectoryName(level.ScenePath)!));
    }

    [Fact]
    public void ASceneFileSwappedForALinkOutOfContentIsNotWrittenThrough()
    {
        using var level = EditedContent.Level01();
        string outside = Path.Combine(level.Parent, "outside.json");
        // The copy is made before the delete, so the link leads to a complete scene file and the
        // location is the only reason to refuse.
        File.Copy(level.ScenePath, outside);
        File.Delete(level.ScenePath);
        File.CreateSymbolicLink(level.ScenePath, outside);
        // Works on the level already in memory, which was loaded before the file was swapped.
        level.Edit("Level", "LevelWrapper", "_DrawBounds", "false");

        Assert.False(level.Session.Save());

        Assert.Equal("could not save scenes/Level01.scene.json: it leads out of content/", level.Session.Status);
        // The outside file began as a copy of the shipped scene, so equality with that scene shows
        // nothing was written through the link.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepoContent.Root, GameBoot.DefaultScene)), File.ReadAllBytes(outside));
        Assert.Single(level.Session.Edits);
    }

    [Fact]
    public void ASceneFileLinkedInsideContentIsSavedWhereItLeadsAndStaysALink()
    {
        using var level = EditedContent.Level01();
        string real = Path.Combine(level.Root, "scenes", "Real.scene.json");
        File.Move(level.ScenePath, real);
        // The relative target is resolved from the link's own folder, so it leads to
        // scenes/Real.scene.json inside the content root.
        File.CreateSymbolicLink(level.ScenePath, "Real.scene.json");
        level.Edit("Level", "LevelWrapper", "_DrawBounds", "false");

        Assert.True(level.Session.Save(), level.Session.Status);

        // LinkTarget is null for an ordinary file, so this fails if the save replaces the link
        // with a new file instead of writing to its target.
        Assert.NotNull(new FileInfo(level.ScenePath).LinkTarget);
        Assert.Contains("\"_DrawBounds\": false", File.ReadAllText(real), StringComparison.Ordinal);
    }
}
