/*
 * Edits templates, data assets and scene instances through an editor session and checks three
 * views of each change: the live objects, the exact text of the saved files, and what a fresh
 * loader builds from them. Most tests work on an EditedContent, a disposable level whose session,
 * root folder and scene path they share, and follow the order edit, check live state, save,
 * compare files. Script edits go through Edit and Apply, while edits to scene objects use the
 * level's own helper. Text is compared exactly because a save must leave the rest of the author's
 * file as it was.
 */
using System.Text;
using System.Text.Json;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

[Collection(ProcessWide.Name)]
public class TemplateAndAssetEditTests
{
    private const string Grouper = "assets/fish/Grouper.json";

    /// <summary>
    /// The value is JSON text, so a string needs its own quotes: "6" is a number and "\"many\"" is
    /// a string. Clone detaches the element from the parsed document so it can be kept in the edit.
    /// File and Path become the start of a fault message, as in "script.json: $[0].edits[0].value:
    /// ...".
    /// </summary>
    private static ScriptEdit Edit(string? file, string obj, string component, string field, string value) => new()
    {
        ContentFile = file,
        Object = obj,
        Component = component,
        Field = field,
        Value = JsonDocument.Parse(value).RootElement.Clone(),
        File = "script.json",
        Path = "$[0].edits[0]",
    };

    /// <summary>
    /// All edits given go into one frame and are applied at once; a bad one throws ContentException
    /// to the caller.
    /// </summary>
    private static void Apply(EditorSession session, params ScriptEdit[] edits) => session.Apply(new ScriptFrame { Frame = 1, Edits = [.. edits] });

    private static string Read(EditedContent level, string key) => File.ReadAllText(Path.Combine(level.Root, key));

    [Fact]
    public void AnAssetEditReachesTheSharedAssetAndSavesOnlyItsLine()
    {
        using var level = EditedContent.Level01();
        // Taken before the edit, since the expected result is built from the old text and not from
        // a stored copy.
        string before = Read(level, Grouper);
        byte[] scene = File.ReadAllBytes(level.ScenePath);

        // A data asset has no objects or components, so both names are empty and the field alone
        // picks the target.
        Apply(level.Session, Edit(Grouper, "", "", "_life", "6"));

        // The level's fish read the one loaded asset: the edit is live before any save.
        var asset = (SOFish)level.Session.OpenAsset(Grouper, out _)!;
        Assert.Equal(6, asset.MaxLife);
        Assert.Equal([Grouper], level.Session.EditedFiles);

        Assert.True(level.Session.Save(), level.Session.Status);

        // The old text with one replacement must equal the whole new file, so a save that
        // reordered keys or changed spacing would fail here.
        Assert.Equal(before.Replace("\"_life\": 5,", "\"_life\": 6,", StringComparison.Ordinal), Read(level, Grouper));
        Assert.Equal(scene, File.ReadAllBytes(level.ScenePath));
        Assert.Empty(level.Session.EditedFiles);
        Assert.Contains($"saved 1 field(s) to {Grouper}", level.Session.Status, StringComparison.Ordinal);
        // The session's own save must not come back as an outside change, or each save would set
        // off a reload.
        Assert.False(level.Session.Reloader.CheckNow());
        // A new loader has not seen the live asset, so the 6 can only come from the file on disk.
        Assert.Equal(6, new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadAsset<SOFish>(Grouper).MaxLife);
    }

    [Fact]
    public void AHeadlessFileEditShowsInTheDumpAndWritesNothing()
    {
        using var content = TempContent.CopyOfShipped();
        string script = Path.Combine(content.Parent, "script.json");
        string dump = Path.Combine(content.Parent, "dump.json");
        // In this raw string the doubled braces insert Grouper while single braces stay as JSON.
        // The edit is set for frame 2 and the run below lasts 5 frames, so it is applied before
        // the run ends.
        File.WriteAllText(script, $$"""[{ "frame": 2, "edits": [{ "file": "{{Grouper}}", "field": "_life", "value": 6 }] }]""");
        byte[] before = File.ReadAllBytes(Path.Combine(content.Root, Grouper));
        GameStatics.Reset();
        var boot = new BootOptions { ContentRoot = content.Root, GameAssemblies = [typeof(SOFish).Assembly], Frames = 5, DumpPath = dump, Edit = true };

        Assert.Equal(0, GameBoot.Run(new HeadlessHost(new HeadlessOptions { InputScript = script }), boot, new StringWriter()));

        // Single also checks that the dump lists the asset exactly once; a missing or repeated
        // entry throws.
        JsonElement asset = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("file").GetString() == Grouper);
        Assert.Equal(6, asset.GetProperty("fields").GetProperty("_life").GetSingle());
        // Even with Edit on, nothing in the run asks for a save, so the change lives in memory and
        // the file keeps its bytes.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(content.Root, Grouper)));
    }

    [Fact]
    public void ATemplateEditSavesIntoTheTemplateAndLaterBuildsTakeIt()
    {
        using var level = EditedContent.Level01();
        const string fish = "templates/Fish_Red.json";
        string before = Read(level, fish);

        // "." names the template's root object. Two components are edited in one frame to show
        // that one save carries both.
        Apply(level.Session, Edit(fish, ".", "SingleFishAIBase", "maxVelocity", "3.5"), Edit(fish, ".", "Rigidbody", "AngularDrag", "0.25"));

        ContentTemplate template = level.Session.OpenTemplate(fish, out _)!;
        // Read before the save, so this is the edited value held by the session; it comes back as
        // text, hence "3.5".
        Assert.Equal("3.5", EditorSession.TemplateValue(template, ".", "SingleFishAIBase", "maxVelocity"));
        Assert.True(level.Session.Save(), level.Session.Status);

        string after = Read(level, fish);
        Assert.Equal(
            before.Replace("\"maxVelocity\": 2,", "\"maxVelocity\": 3.5,", StringComparison.Ordinal)
                .Replace("\"AngularDrag\": 0,", "\"AngularDrag\": 0.25,", StringComparison.Ordinal),
            after);
        // Built from disk by a new loader, so it shows that the saved template is still valid and
        // carries the value. 0.25 is exact in a float, so no tolerance is needed.
        GameObject built = new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadTemplate(fish).Build();
        Assert.Equal(0.25f, built.GetComponent<Rigidbody>()!.AngularDrag);
    }

    /// <summary>
    /// Each case breaks one part of an edit, and the fault's path names that part: file, object,
    /// component or value. An unknown field is reported under value, not field. In the first case
    /// the loader's own message is carried inside the edit's fault. The last case has no file, so
    /// it is taken as a scene edit and needs an object name.
    /// </summary>
    [Theory]
    [InlineData("assets/fish/Nope.json", ".", "", "_life", "1", "$[0].edits[0].file: expected a data asset that loads, found assets/fish/Nope.json: $: expected an existing asset file, found nothing")]
    [InlineData("scenes/Level01.scene.json", ".", "", "_life", "1", "$[0].edits[0].file: expected a template or data asset file in content/, found \"scenes/Level01.scene.json\"")]
    [InlineData(Grouper, "", "", "_lives", "1", "$[0].edits[0].value: expected an authored field of SOFish, found \"_lives\"")]
    [InlineData(Grouper, "", "", "_life", "\"many\"", "$[0].edits[0].value: expected")]
    [InlineData("templates/Fish_Red.json", "", "SingleFishAIBase", "maxVelocity", "1", "$[0].edits[0].object: expected an object (\".\" for the root) and a component of the template, found nothing")]
    [InlineData("templates/Fish_Red.json", ".", "Player", "maxVelocity", "1", "$[0].edits[0].component: expected a component of . in templates/Fish_Red.json, found \"Player\"")]
    [InlineData(null, "", "LevelWrapper", "_DrawBounds", "false", "$[0].edits[0].object: expected a string (or a \"file\" to edit), found nothing")]
    public void AFileEditThatCannotApplyFailsWithItsLine(string? file, string obj, string component, string field, string value, string fault)
    {
        using var level = EditedContent.Level01();
        string before = Read(level, Grouper);

        ContentException e = Assert.Throws<ContentException>(() => Apply(level.Session, Edit(file, obj, component, field, value)));

        // Only the start is compared, which lets the "many" case leave out the wording after
        // "expected".
        Assert.StartsWith("script.json: " + fault, e.Message, StringComparison.Ordinal);
        // A refused edit must not mark a file as edited, or a later save would try to write it.
        Assert.Empty(level.Session.EditedFiles);
        Assert.Equal(before, Read(level, Grouper));
    }

    /// <summary>
    /// One has no overrides and Two already has one, so a save must both create a list and extend
    /// one. Two is spread over several lines and One is not, to show that each keeps its layout.
    /// The blank line before the closing quotes gives the text its final newline.
    /// </summary>
    private const string Instances = """
        {
          "name": "Over",
          "objects": [
            { "template": "templates/Fish.json", "name": "One" },
            {
              "template": "templates/Fish.json",
              "name": "Two",
              "overrides": [
                { "object": ".", "component": "FxFish", "field": "Marks", "value": [9] }
              ]
            }
          ]
        }

        """;

    /// <summary>
    /// Lays the given scene over the fixture content, so the instances use the fixtures'
    /// templates/Fish.json, whose Marks are [1, 2, 3].
    /// </summary>
    private static EditedContent OverScene(string text = Instances) =>
        new(ContentFixtures.FixtureRoot, "scenes/Over.scene.json", new Dictionary<string, string> { ["scenes/Over.scene.json"] = text });

    /// <summary>Each instance's marks as a fresh load of the saved files builds them.</summary>
    private static List<List<int>> Marks(EditedContent level) =>
        [.. new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadScene("scenes/Over.scene.json").Build().Select(o => o.GetComponent<FxFish>()!.Marks)];

    [Fact]
    public void AnEditInsideAnInstanceSavesAsItsOverrideAndLoadsBack()
    {
        using EditedContent level = OverScene();
        // Three cases in one save: a first override for One, a changed one for Two, and a second
        // one for Two whose value is null. Null must be written out as a value, not taken as "no
        // override".
        level.Edit("One", "FxFish", "Marks", "[4, 5]");
        level.Edit("Two", "FxFish", "Marks", "[7]");
        level.Edit("Two", "FxFish", "Data", "null");

        Assert.True(level.Session.Save(), level.Session.Status);

        // One gets its whole list on its own line. In Two, [9] becomes [7] in place and the Data
        // entry is added after it with the same indentation.
        Assert.Equal(
            """
            {
              "name": "Over",
              "objects": [
                { "template": "templates/Fish.json", "name": "One", "overrides": [{ "object": ".", "component": "FxFish", "field": "Marks", "value": [4, 5] }] },
                {
                  "template": "templates/Fish.json",
                  "name": "Two",
                  "overrides": [
                    { "object": ".", "component": "FxFish", "field": "Marks", "value": [7] },
                    { "object": ".", "component": "FxFish", "field": "Data", "value": null }
                  ]
                }
              ]
            }

            """,
            File.ReadAllText(level.ScenePath));
        Assert.Empty(level.Session.Edits);
        // An override replaces the template's list and does not add to it: Two loads as [7], not
        // [1, 2, 3, 7].
        Assert.Equal([[4, 5], [7]], Marks(level));

        // The template itself is untouched: a fresh build of it keeps its own marks.
        Assert.Contains("\"Marks\": [1, 2, 3]", File.ReadAllText(Path.Combine(level.Root, "templates/Fish.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void AnInstanceEditAppliedToTheTemplateSavesThereAndReachesTheOtherInstances()
    {
        using EditedContent level = OverScene();
        byte[] scene = File.ReadAllBytes(level.ScenePath);
        // The edit starts as One's own; the returned component is what ApplyToTemplate needs to
        // find it.
        Component one = level.Edit("One", "FxFish", "Marks", "[6]");

        Assert.True(level.Session.ApplyToTemplate(one, "Marks"));
        Assert.True(level.Session.Save(), level.Session.Status);

        // The edit has moved and was not copied: if One also kept an override, the scene file
        // would have changed.
        Assert.Equal(scene, File.ReadAllBytes(level.ScenePath));
        string template = File.ReadAllText(Path.Combine(level.Root, "templates/Fish.json"));
        Assert.Contains("\"Marks\": [6]", template, StringComparison.Ordinal);
        Assert.DoesNotContain("[1, 2, 3]", template, StringComparison.Ordinal);

        // One takes the template's new value, Two keeps its override.
        Assert.Equal([[6], [9]], Marks(level));
    }

    [Fact]
    public void AReloadedTemplateLeavesOverriddenFieldsAndAChangedOverrideApplies()
    {
        using EditedContent level = OverScene();
        // Looks the component up by name on each call, so the checks do not rely on an object
        // fetched before a reload.
        FxFish Fish(string name) => (FxFish)level.Component(name, "FxFish");
        string template = Path.Combine(level.Root, "templates/Fish.json");

        // Written straight to disk, as an outside editor would do. One has no override and follows
        // the template to [2], while Two stays at [9].
        File.WriteAllText(template, File.ReadAllText(template).Replace("[1, 2, 3]", "[2]", StringComparison.Ordinal));
        Assert.True(level.Session.Reloader.CheckNow());
        Assert.Equal([2], Fish("One").Marks);
        Assert.Equal([9], Fish("Two").Marks);

        // Now the scene changes and not the template, so Two's own override goes from [9] to [10]
        // in the live object.
        File.WriteAllText(level.ScenePath, File.ReadAllText(level.ScenePath).Replace("[9]", "[10]", StringComparison.Ordinal));
        Assert.True(level.Session.Reloader.CheckNow());
        Assert.Empty(level.Session.Faults);
        Assert.Equal([10], Fish("Two").Marks);
    }

    [Fact]
    public void ANewFishTakesLifeSpeedAndTemplateFromAnExistingFishAndLoads()
    {
        using var level = EditedContent.Level01();

        // Single requires exactly one menu entry for the fish type. The returned path is relative
        // to content, so a loader can take it as it is.
        string fishPath = level.Session.CreateAsset(level.Session.AssetMenu.Single(e => e.Type == typeof(SOFish)))!;

        var loader = new ContentLoader(level.Root, level.Boot.Loader.Assemblies);
        SOFish fish = loader.LoadAsset<SOFish>(fishPath);
        SOFish grouper = loader.LoadAsset<SOFish>(Grouper);
        Assert.Equal(grouper.MaxLife, fish.MaxLife);
        Assert.Equal(grouper.Speed, fish.Speed);
        // Both fish come from one loader, which is what makes a comparison by reference meaningful
        // here.
        Assert.Same(grouper.Template, fish.Template);
        Assert.Equal("Fish", fish.Name);
    }

    [Fact]
    public void AReferencePickerListsWhatFitsAndAPickSavesAsAReference()
    {
        using var level = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Basic.scene.json");
        Component mover = level.Component("Diver", "FxMover");
        InspectedField Field(string name) => Inspector.Fields(typeof(FxMover)).Single(f => f.Name == name);
        // Asks for the choices again on each call, keeping their order, since the checks below
        // compare whole lists with "None" first.
        IReadOnlyList<string> Labels(string name) => [.. level.Session.ReferenceChoices(mover, Field(name)).Select(c => c.Label)];

        Assert.Equal(["None", "assets/fish/Blue.json", "assets/fish/Red.json"], Labels("Data"));
        Assert.Equal(["None", "templates/Fish.json"], Labels("Spawn"));
        Assert.Equal(["None", "Diver/Gun (FxGun)"], Labels("GunComponent"));
        Assert.Contains("School/Fish A/Tail", Labels("Gun"));
        // Count holds no reference, so it gets no choices, not even "None".
        Assert.Empty(Labels("Count"));

        ReferenceChoice blue = level.Session.ReferenceChoices(mover, Field("Data")).Single(c => c.Label == "assets/fish/Blue.json");
        ReferenceChoice hud = level.Session.ReferenceChoices(mover, Field("Other")).Single(c => c.Label == "Hud");
        Assert.Null(level.Session.Pick(mover, Field("Data"), blue));
        Assert.Null(level.Session.Pick(mover, Field("Other"), hud));
        // Pick returns null when it succeeds and something else when it refuses. Hud fits Other
        // but not Gun, and the refused pick must not stop the save that follows.
        Assert.NotNull(level.Session.Pick(mover, Field("Gun"), hud));
        Assert.True(level.Session.Save(), level.Session.Status);

        string scene = File.ReadAllText(level.ScenePath);
        Assert.Contains("\"Data\": { \"asset\": \"assets/fish/Blue.json\" },", scene, StringComparison.Ordinal);
        Assert.Contains("\"Other\": { \"ref\": \"Hud\" },", scene, StringComparison.Ordinal);
        // Relies on Diver being the first object of the scene and FxMover its first component.
        var fresh = (FxMover)new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadScene("scenes/Basic.scene.json").Build()[0].Components[0];
        Assert.Equal("Blue", fresh.Data!.AssetName);
        Assert.Equal("Hud", fresh.Other!.Name);
    }

    [Fact]
    public void AListOfReferencesGrowsByPicksAndARequiredOneOffersNoNone()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        Component spawner = level.Component("Fish Spawners/Spawner A", "FishSpawnerSphere");
        InspectedField kinds = Inspector.Fields(spawner.GetType()).Single(f => f.Name == "_fishTemplates");
        // For a list field the choices are for a single item; picking one adds it and picking
        // "None" clears the list.
        IReadOnlyList<ReferenceChoice> choices = s.ReferenceChoices(spawner, kinds);
        Assert.Equal("None", choices[0].Label);
        Assert.Contains(choices, c => c.Label == Grouper);

        // Red is picked before Grouper, and the saved list below must keep that order.
        Assert.Null(s.Pick(spawner, kinds, choices.Single(c => c.Label == "assets/fish/Red.json")));
        Assert.Null(s.Pick(spawner, kinds, choices.Single(c => c.Label == Grouper)));
        Assert.True(s.Save(), s.Status);
        Assert.Contains("\"_fishTemplates\": [{ \"asset\": \"assets/fish/Red.json\" }, { \"asset\": \"assets/fish/Grouper.json\" }],", File.ReadAllText(level.ScenePath), StringComparison.Ordinal);

        // None empties it; undo brings the two back.
        Assert.Null(s.Pick(spawner, kinds, choices[0]));
        // The cleared list is an empty list, not null, and one undo step brings back both items.
        Assert.Equal("[]", Inspector.TextOf(kinds.Field.GetValue(spawner), kinds.Type));
        Assert.True(s.Undo());
        Assert.Equal(2, ((System.Collections.IList)kinds.Field.GetValue(spawner)!).Count);

        // A fish's own kind is required: it can be changed, never emptied.
        SingleFishAIBase fish = new GameObject("Probe").AddComponent<SingleFishAIBase>();
        InspectedField data = Inspector.Fields(typeof(SingleFishAIBase)).Single(f => f.Name == "_fishData");
        IReadOnlyList<ReferenceChoice> kindsOfFish = s.ReferenceChoices(fish, data);
        Assert.Equal(Grouper, kindsOfFish[0].Label);
        // The choice is built by hand because the list does not offer it: Pick must refuse it by
        // itself and not rely on the menu to hide it.
        Assert.NotNull(s.Pick(fish, data, new ReferenceChoice("None", null)));
    }
}
