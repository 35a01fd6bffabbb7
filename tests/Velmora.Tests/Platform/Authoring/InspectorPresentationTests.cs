/*
 * Checks what the inspector reports about a field (hint, slider range, hidden, editable) and what
 * happens to a value set through it. The presentation tests only read the InspectedField found by
 * Field. The others set a value, either directly with Inspector.TrySet on a component built in the
 * test or through an EditorSession on a content copy, and then look at the component or the saved
 * scene. Together they show that hiding and sliders affect display only, while a component's
 * validation can change what was typed.
 */
using System.Numerics;
using Velmora.Game.Authoring;
using Velmora.Game.Fish;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game;
using Velmora.Tests.Game.Fish;
using Velmora.Tests.Platform.Content;
using Fields = Velmora.Tests.Game.Authoring;

namespace Velmora.Tests.Platform.Authoring;

/// <summary>A component with a hidden authored setting beside a shown one.</summary>
public sealed class FxPresented : Component
{
    /// <summary>
    /// Three different values keep the sources apart in the test that uses this field: 1 is the
    /// default, 2 is what the scene writes and 3.5 is the edit.
    /// </summary>
    [Authored]
    [HideInInspector]
    public float Bob = 1f;

    /// <summary>
    /// The default lies inside the slider range; the slider test sets a value outside it.
    /// </summary>
    [Authored]
    [Slider(0, 360)]
    public float Angle = 200f;
}

/// <summary>How the inspector presents fields (hints, sliders, hidden ones), and that edits reach each component's validation.</summary>
[Collection(ProcessWide.Name)]
public class InspectorPresentationTests
{
    /// <summary>
    /// Single makes a missing name fail, and also a name that is listed twice.
    /// </summary>
    private static InspectedField Field(Type type, string name) => Inspector.Fields(type).Single(f => f.Name == name);

    /// <summary>
    /// A null hint means the field has none. Min and max come as a pair, both null for a field
    /// without a slider. Hints are compared letter for letter, so rewording or respelling one on
    /// the component breaks its row here.
    /// </summary>
    [Theory]
    [InlineData(typeof(SingleFishAIBase), "swimType", null, null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "bobSpeed", null, null, null, true)]
    [InlineData(typeof(SingleFishAIBase), "bobHeight", null, null, null, true)]
    [InlineData(typeof(SingleFishAIBase), "faceBobDirection", null, null, null, true)]
    [InlineData(typeof(SingleFishAIBase), "visualizeViewRays", "Toggle to visualize the view rays of the fish.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "visualizeAvoidanceRay", "Toggle to visualize the obstacle avoidance ray of the fish. Points forward if there is nothing to avoid.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "visualizeDetectionRadius", "Toggle to visualize the detection radius of the fish.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "visualizeBoundsRadius", "Toggle to visualize the bounds radius of the fish.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "_fishData", null, null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "detectionQuality", "Lower raycasting quality values increase performance but increase chance of obstacle detection error, and vice versa (determines whether to use raycasting or spherecasting)", 1.0, 3.0, false)]
    [InlineData(typeof(SingleFishAIBase), "viewAngle", "The angle which the fish can see. Max value of 360 to see in all directions.", 0.0, 360.0, false)]
    [InlineData(typeof(SingleFishAIBase), "_avoidanceDispersionAngle", "After mirroring before collision rotating fish on random +- of this value", 0.0, 360.0, false)]
    [InlineData(typeof(SingleFishAIBase), "turnFraction", "Fraction at which the view rays are seperated from each other. Decreasing gives more accurate vision but worse performance, and vice versa.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "accuracy", "The general accuracy/density of the fish's view rays. Increasing gives more accurate vision but worse performance, and vice versa.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "maxVelocity", "The maximum velocity at which the fish travels at.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "detectionRadius", "The radius which the fish can detect other fish and obstacles.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "boundsRadius", "The radius of the fish itself. Used in spherecasting to detect how wide of a gap the fish can fit through.", null, null, false)]
    [InlineData(typeof(SingleFishAIBase), "obstacleAvoidanceForce", "The force with which the fish avoids obstacles. Decreasing too much has a chance of fish clipping and/or traveling through colliders.", null, null, false)]
    [InlineData(typeof(SOFish), "_playerLocationDistance", "Distance noticing player", null, null, false)]
    [InlineData(typeof(SOFish), "_minSpawnDistance", "Minimal distance between spawned fishes", null, null, false)]
    [InlineData(typeof(SOFish), "_speed", null, null, null, false)]
    [InlineData(typeof(FishSpawnerSphere), "_spawnBoundsDistance", "Maximum distance from spawner position", null, null, false)]
    public void TheInspectorReadsEachFieldsHintSliderAndWhetherItIsHidden(Type type, string name, string? hint, double? min, double? max, bool hidden)
    {
        InspectedField f = Field(type, name);

        // Holds for hidden rows as well: hiding a field does not make it read-only.
        Assert.True(f.Editable);
        Assert.Equal(hint, f.Hint);
        // Min decides the case: 1.0 with 3.0 expects the pair (1, 3), and a null min expects no
        // slider at all. A row with a min must therefore also give a max.
        Assert.Equal(min is double lo ? (lo, max!.Value) : null, f.Slider);
        Assert.Equal(hidden, f.Hidden);
    }

    /// <summary>
    /// These fields are the opposite of the hidden ones above: visible in the inspector but closed
    /// to edits.
    /// </summary>
    [Theory]
    [InlineData("_moveStickPosition")]
    [InlineData("_moveStickdelta")]
    [InlineData("_fireStickPosition")]
    [InlineData("_fireStickDelta")]
    public void TheInputManagersSticksAreShownForInspectionNotEdited(string name)
    {
        InspectedField f = Field(typeof(InputManager), name);

        // Compared as one tuple, so a failure shows all three values together.
        Assert.Equal((false, false, typeof(Vector3)), (f.Editable, f.Hidden, f.Type));
    }

    [Fact]
    public void AHiddenFieldIsStillEditedByAScriptSavedAndDumped()
    {
        // The component sits on one line because the test later looks for that whole entry in the
        // saved file.
        const string scene = """
            {
              "name": "Hid",
              "objects": [
                { "name": "A", "components": [{ "type": "FxPresented", "Bob": 2 }] }
              ]
            }

            """;
        using var content = new EditedContent(ContentFixtures.FixtureRoot, "scenes/Hid.scene.json", new Dictionary<string, string> { ["scenes/Hid.scene.json"] = scene });

        // Goes through the same session edit as a shown field; only the drawing of the inspector
        // should care about Hidden.
        content.Edit("A", "FxPresented", "Bob", "3.5");
        Assert.True(content.Session.Save(), content.Session.Status);

        // Looks in three places: the scene file as saved, a fresh load of that file, and a runtime
        // dump of the live scene.
        Assert.Contains("{ \"type\": \"FxPresented\", \"Bob\": 3.5 }", File.ReadAllText(content.ScenePath), StringComparison.Ordinal);
        Assert.Contains("\"Bob\": 3.5", content.Reloaded(), StringComparison.Ordinal);
        Assert.Contains("\"Bob\": 3.5", SceneWriter.WriteToString(content.Engine.Scene, SceneWriteMode.Runtime), StringComparison.Ordinal);
    }

    [Fact]
    public void ASliderDoesNotBoundATypedValue()
    {
        // Built without a scene or session, since TrySet needs only the component and the field.
        FxPresented c = new GameObject("A").AddComponent<FxPresented>();

        Assert.True(Inspector.TrySet(c, Field(typeof(FxPresented), "Angle"), "500", out string? fault), fault);

        // 500 lies above the slider's 360 and is kept, so the range limits the slider and not the
        // value.
        Assert.Equal(500f, c.Angle);
    }

    /// <summary>
    /// Typed values are pulled into range: 0 becomes 0.001, 500 becomes 360, and -3 becomes 1 for
    /// accuracy. The last row edits viewAngle and expects turnFraction to be corrected, which shows
    /// that validation covers the whole component and not just the edited field.
    /// </summary>
    [Theory]
    [InlineData("turnFraction", "0", "turnFraction", 0.001f)]
    [InlineData("turnFraction", "500", "turnFraction", 360f)]
    [InlineData("accuracy", "-3", "accuracy", 1f)]
    [InlineData("viewAngle", "90", "turnFraction", 0.001f)]
    public void AnEditOfAFishSettingValidatesTheFanAfterIt(string edited, string text, string checkedField, float expected)
    {
        SingleFishAIBase fish = TestFish.Build<SingleFishAIBase>(TestFish.Kind()).GetComponent<SingleFishAIBase>()!;
        // Starts turnFraction out of range, so that in the viewAngle row the expected 0.001 cannot
        // have come from the edit itself.
        fish.Set("turnFraction", -1f);

        Assert.True(Inspector.TrySet(fish, Field(typeof(SingleFishAIBase), edited), text, out string? fault), fault);

        // ValueOf returns an object, so converting to float lets one expected type serve fields of
        // different numeric types.
        Assert.Equal(expected, Convert.ToSingle(Field(typeof(SingleFishAIBase), checkedField).ValueOf(fish), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Either reference may be emptied, and both are checked afterwards in each case.
    /// </summary>
    [Theory]
    [InlineData("_renderer")]
    [InlineData("_filter")]
    public void EmptyingAMeshDataReferenceInTheLevelFetchesBothAnewAndSavesThem(string emptied)
    {
        using var level = EditedContent.Level01();
        var data = (DrawMeshData)level.Component("Rocks/Rock 1", "DrawMeshData");
        GameObject rock = data.GameObject;
        InspectedField field = Field(typeof(DrawMeshData), emptied);

        // EmptyText is the field's own text for no value, so the edit is the one that clears the
        // reference.
        Assert.Null(level.Session.Edit(data, field, field.EmptyText));

        // The references must be the very components on this rock, not equal ones from elsewhere
        // in the level.
        Assert.Same(rock.GetComponent<MeshRenderer>(), Fields.Get<MeshRenderer>(data, "_renderer"));
        Assert.Same(rock.GetComponent<MeshFilter>(), Fields.Get<MeshFilter>(data, "_filter"));
        Assert.True(level.Session.Save(), level.Session.Status);
        string saved = File.ReadAllText(level.ScenePath);
        // A reference is written to the scene as the path of the object that holds the component.
        Assert.Contains("\"ref\": \"Rocks/Rock 1\"", saved, StringComparison.Ordinal);
    }
}
