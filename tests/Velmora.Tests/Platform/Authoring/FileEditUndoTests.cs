/*
 * Covers undo and redo of edits that land in template and asset files, as well as the grouping of
 * drag edits. Each test works on a throwaway content copy held by EditedContent and drives its
 * EditorSession. FileEdit sends an edit in as a script frame would, and Live reads the resulting
 * value back from the session. The undo tests then look at EditedFiles, which lists files with
 * unsaved changes, and often save and compare the bytes on disk, so memory and file are checked
 * separately.
 */
using System.Text.Json;
using Velmora.Game.Authoring;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>Edits of templates and data assets on the undo stack, drags kept as one step, and fields a validation hook changes.</summary>
[Collection(ProcessWide.Name)]
public class FileEditUndoTests
{
    /// <summary>
    /// Both paths are relative to the content root and use forward slashes, since Live tells an
    /// asset from a template by the "assets/" prefix.
    /// </summary>
    private const string Grouper = "assets/fish/Grouper.json";
    private const string Fish = "templates/Fish_Red.json";

    /// <summary>
    /// Goes through Session.Apply with a frame holding a single edit, not through the inspector's
    /// Edit. The value is JSON text, so a string value would need its own quotes inside the
    /// argument.
    /// </summary>
    private static void FileEdit(EditorSession session, string file, string obj, string component, string field, string value) =>
        session.Apply(new ScriptFrame
        {
            Frame = 1,
            Edits =
            [
                new ScriptEdit
                {
                    // ContentFile points the edit at a file instead of an object in the scene. The
                    // value below is cloned so that it does not depend on the lifetime of the
                    // document it was parsed from.
                    ContentFile = file,
                    Object = obj,
                    Component = component,
                    Field = field,
                    Value = JsonDocument.Parse(value).RootElement.Clone(),
                    File = "script.json",
                    Path = "$[0].edits[0]",
                },
            ],
        });

    private static InspectedField Field(Component c, string name) => Inspector.Fields(c.GetType()).First(f => f.Name == name);

    /// <summary>The value the level sees: the shared asset's field, or the template's as later builds take it.</summary>
    private static string Live(EditorSession session, string file, string obj, string component, string field) =>
        file.StartsWith("assets/", StringComparison.Ordinal)
            ? EditorSession.AssetValue(session.OpenAsset(file, out _)!, field)!
            : EditorSession.TemplateValue(session.OpenTemplate(file, out _)!, obj, component, field)!;

    /// <summary>
    /// The asset row leaves object and component empty because Live looks up an asset by field
    /// alone. The last argument is the value in the shipped file, so changing that content means
    /// changing the row too.
    /// </summary>
    [Theory]
    [InlineData(Grouper, "", "", "_life", "6", "5")]
    [InlineData(Fish, ".", "SingleFishAIBase", "maxVelocity", "3.5", "2")]
    public void AnUndoneFileEditRestoresTheValueAndTheSaveWritesNothing(string file, string obj, string component, string field, string value, string authored)
    {
        using var level = EditedContent.Level01();
        string path = Path.Combine(level.Root, file);
        // Read before the edit, so the same bytes serve as the reference for both saves below.
        byte[] before = File.ReadAllBytes(path);

        FileEdit(level.Session, file, obj, component, field, value);
        Assert.True(level.Session.Undo());

        Assert.Equal(authored, Live(level.Session, file, obj, component, field));
        // With the edit undone nothing is pending, so Save still returns true but must leave the
        // bytes as they were.
        Assert.Empty(level.Session.EditedFiles);
        Assert.True(level.Session.Save(), level.Session.Status);
        Assert.Equal(before, File.ReadAllBytes(path));

        // Redone, it is an edit again and saves its line.
        Assert.True(level.Session.Redo());
        Assert.Equal(value, Live(level.Session, file, obj, component, field));
        Assert.True(level.Session.Save(), level.Session.Status);
        Assert.NotEqual(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void AnUndoAfterASaveWritesTheFileBackAsItWas()
    {
        using var level = EditedContent.Level01();
        string path = Path.Combine(level.Root, Grouper);
        byte[] before = File.ReadAllBytes(path);
        FileEdit(level.Session, Grouper, "", "", "_life", "6");
        Assert.True(level.Session.Save(), level.Session.Status);

        // The file already holds 6 at this point, so going back to the authored value is itself an
        // unsaved change. That is why the asset shows up in EditedFiles until the next save.
        Assert.True(level.Session.Undo());

        Assert.Equal([Grouper], level.Session.EditedFiles);
        Assert.True(level.Session.Save(), level.Session.Status);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The instance carries no overrides, so its field values come from templates/Fish.json and a
    /// template edit can reach it.
    /// </summary>
    private static EditedContent OneFish() => new(ContentFixtures.FixtureRoot, "scenes/Over.scene.json", new Dictionary<string, string>
    {
        ["scenes/Over.scene.json"] = """{ "name": "Over", "objects": [{ "template": "templates/Fish.json", "name": "One" }] }""",
    });

    [Fact]
    public void UndoingATemplateEditGivesTheBuiltObjectsTheirValueBack()
    {
        using EditedContent level = OneFish();
        // Fetched before the edit and read again after each step: the template edit has to change
        // the object already built, not just later builds.
        var one = (FxFish)level.Component("One", "FxFish");

        FileEdit(level.Session, "templates/Fish.json", ".", "FxFish", "Marks", "[6]");
        Assert.Equal([6], one.Marks);
        Assert.True(level.Session.Undo());

        Assert.Equal([1, 2, 3], one.Marks);
        Assert.Empty(level.Session.EditedFiles);
    }

    [Fact]
    public void UndoingAnEditAppliedToItsTemplateMakesItTheInstancesOverrideAgain()
    {
        using EditedContent level = OneFish();
        // The value starts as an edit on the instance. ApplyToTemplate moves it into the template,
        // which empties Edits and withdraws the template choice.
        Component one = level.Edit("One", "FxFish", "Marks", "[6]");
        Assert.True(level.Session.OffersTemplateChoice(one, "Marks"));
        Assert.True(level.Session.ApplyToTemplate(one, "Marks"));
        Assert.Empty(level.Session.Edits);
        Assert.False(level.Session.OffersTemplateChoice(one, "Marks"));

        // One undo takes back only the move, not the edit before it, so the instance still holds
        // one unsaved edit and the template file none.
        Assert.True(level.Session.Undo());
        Assert.True(level.Session.OffersTemplateChoice(one, "Marks"));

        Assert.Empty(level.Session.EditedFiles);
        Assert.Single(level.Session.Edits);
        // The save now writes an override into the scene, while the template keeps [1, 2, 3].
        Assert.True(level.Session.Save(), level.Session.Status);
        Assert.Contains("\"Marks\": [1, 2, 3]", File.ReadAllText(Path.Combine(level.Root, "templates/Fish.json")), StringComparison.Ordinal);
        Assert.Contains("\"overrides\"", File.ReadAllText(level.ScenePath), StringComparison.Ordinal);
    }

    [Fact]
    public void ADragOfOneFieldIsOneStepAndAnotherFieldStartsItsOwn()
    {
        using var level = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Basic.scene.json");
        Component mover = level.Component("Diver", "FxMover");
        InspectedField precise = Field(mover, "Precise");
        InspectedField count = Field(mover, "Count");

        // Edit returns null when it accepts a value. This call opens a step, and the next two join
        // it because they continue the drag on the same field.
        Assert.Null(level.Session.Edit(mover, precise, "0.2", dragStep: false));
        Assert.Null(level.Session.Edit(mover, precise, "0.3", dragStep: true));
        Assert.Null(level.Session.Edit(mover, precise, "0.4", dragStep: true));
        // Also flagged as a drag, but the field differs from the last one, so it opens a second
        // step.
        Assert.Null(level.Session.Edit(mover, count, "9", dragStep: true));

        // First undo: Count goes from 9 to 7 and Precise stays at 0.4. Second undo: Precise goes
        // straight to 0.1, skipping 0.3 and 0.2, and the stack is empty.
        Assert.True(level.Session.Undo());
        Assert.Equal(7, count.ValueOf(mover));
        Assert.Equal(0.4, precise.ValueOf(mover));
        Assert.True(level.Session.Undo());
        Assert.Equal(0.1, precise.ValueOf(mover));
        Assert.False(level.Session.CanUndo);
        Assert.True(level.Session.Redo());
        Assert.Equal(0.4, precise.ValueOf(mover));
    }

    [Fact]
    public void ADragOfAnAssetFieldIsOneStep()
    {
        using var level = EditedContent.Level01();
        DataAsset asset = level.Session.OpenAsset(Grouper, out _)!;

        // The first call opens the step and the drag call extends it, so a single undo leads from
        // 1.8 past 1.5 to the authored 1.2.
        Assert.Null(level.Session.EditAsset(asset, "_speed", "1.5"));
        Assert.Null(level.Session.EditAsset(asset, "_speed", "1.8", dragStep: true));
        Assert.True(level.Session.Undo());

        Assert.Equal("1.2", EditorSession.AssetValue(asset, "_speed"));
        Assert.False(level.Session.CanUndo);
        Assert.Empty(level.Session.EditedFiles);
    }

    [Fact]
    public void FieldsTheValidationHookFetchesAreSavedWithTheEdit()
    {
        // The scene names neither reference of DrawMeshData, so whatever they hold later was not
        // written by hand.
        using var level = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Mesh.scene.json", new Dictionary<string, string>
        {
            ["scenes/Mesh.scene.json"] = """
                {
                  "name": "Mesh",
                  "objects": [
                    { "name": "Rock", "components": [{ "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "DrawMeshData" }] }
                  ]
                }

                """,
        });
        // Emptying one reference makes the validation hook run, which fetches the components from
        // the same object.
        level.Edit("Rock", "DrawMeshData", "_renderer", "null");

        Assert.True(level.Session.Save(), level.Session.Status);

        // A separate loader builds the scene from the saved file, so the references must point at
        // the new object's own components, not at those of the edited session.
        GameObject rock = new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadScene("scenes/Mesh.scene.json").Build().Single();
        DrawMeshData saved = rock.GetComponent<DrawMeshData>()!;
        Assert.Same(rock.GetComponent<MeshRenderer>(), Field(saved, "_renderer").ValueOf(saved));
        Assert.Same(rock.GetComponent<MeshFilter>(), Field(saved, "_filter").ValueOf(saved));
    }
}
