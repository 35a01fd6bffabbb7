/*
 * Checks which rows, editors and values the inspector gives to particular game components, without
 * opening a window itself. Each test builds a component on a fresh object, wraps it in a view made
 * from its reflected fields and actions, and looks rows up by field name. A last theory covers how
 * a slider's position becomes a value.
 */
using System.Numerics;
using Velmora.Desktop.Authoring;
using Velmora.Game.Authoring;
using Velmora.Game.Fish;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game;
using Velmora.Tests.Game.Fish;

namespace Velmora.Tests.Desktop;

/// <summary>What the window's inspector draws for the fish, the mesh-data aid and the input manager.</summary>
[Collection(ProcessWide.Name)]
public class InspectorPresentationViewTests
{
    /// <summary>
    /// Refreshes once before returning, so the rows already hold the component's current values
    /// when a test reads them.
    /// </summary>
    private static ComponentView View(Component c)
    {
        var view = new ComponentView(c, Inspector.Fields(c.GetType()), Inspector.Actions(c.GetType()));
        view.Refresh();
        return view;
    }

    /// <summary>
    /// Gives null when the view has no row for the field, which is how a hidden field is
    /// recognised; the tests use "!" where a row must exist.
    /// </summary>
    private static FieldView? Row(ComponentView view, string name) => Array.Find(view.Fields, f => f.Field.Name == name);

    [Fact]
    public void TheFishShowsItsSlidersAndLeavesTheBobSettingsOut()
    {
        SingleFishAIBase fish = TestFish.Build<SingleFishAIBase>(TestFish.Kind()).GetComponent<SingleFishAIBase>()!;

        ComponentView view = View(fish);

        Assert.All(["bobSpeed", "bobHeight", "faceBobDirection"], name => Assert.Null(Row(view, name)));
        Assert.Equal("swimType", view.Fields[0].Field.Name);
        Assert.Equal((FieldEditor.Slider, 2.0), (Row(view, "detectionQuality")!.Editor, Row(view, "detectionQuality")!.Number));
        Assert.Equal((FieldEditor.Slider, 200.0), (Row(view, "viewAngle")!.Editor, Row(view, "viewAngle")!.Number));
        Assert.Equal(FieldEditor.Slider, Row(view, "_avoidanceDispersionAngle")!.Editor);
        Assert.Equal(FieldEditor.Text, Row(view, "turnFraction")!.Editor);

        // A required reference is picked like any other, though never emptied: its picker has no None.
        Assert.Equal(FieldEditor.Reference, Row(view, "_fishData")!.Editor);
    }

    [Fact]
    public void TheMeshDataReferencesCanBeEmptiedAndItsListIsOnlyShown()
    {
        var go = new GameObject("Rock");
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshFilter>();

        ComponentView view = View(go.AddComponent<DrawMeshData>());

        // Compares the whole list in order, so an extra, missing or moved row fails as well as a
        // wrong editor.
        Assert.Equal(
            [("_renderer", FieldEditor.Reference), ("_filter", FieldEditor.Reference), ("_meshUV", FieldEditor.ReadOnly)],
            Array.ConvertAll(view.Fields, f => (f.Field.Name, f.Editor)));
    }

    [Fact]
    public void TheInputManagersSticksShowTheirLiveValues()
    {
        InputManager input = new GameObject("Input").AddComponent<InputManager>();
        ComponentView view = View(input);
        Assert.Equal("[0, 0, 0]", Row(view, "_moveStickPosition")!.Text);

        // Changes the component behind the view's back; the same view, refreshed, must show the
        // new value.
        input.Set("_moveStickPosition", new Vector3(0.5f, -1f, 0f));
        view.Refresh();

        Assert.Equal((FieldEditor.ReadOnly, "[0.5, -1, 0]"), (Row(view, "_moveStickPosition")!.Editor, Row(view, "_moveStickPosition")!.Text));
        Assert.All(["_moveStickdelta", "_fireStickPosition", "_fireStickDelta"], name => Assert.Equal(FieldEditor.ReadOnly, Row(view, name)!.Editor));
    }

    /// <summary>
    /// Here t is the position along the track from 0 to 1. For integers, 0.74 of the way from 1 to
    /// 3 is 2.48 and gives 2. A range of 360 rounds to whole numbers even for a non-integer, 199.98
    /// to 200, while a range of 1 keeps two decimals, 0.3333 to 0.33.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3.0, 0.0, true, 1.0)]
    [InlineData(1.0, 3.0, 0.74, true, 2.0)]
    [InlineData(1.0, 3.0, 1.0, true, 3.0)]
    [InlineData(0.0, 360.0, 0.5555, false, 200.0)]
    [InlineData(0.0, 1.0, 0.3333, false, 0.33)]
    public void ADraggedSliderGivesWholeNumbersForIntegersAndWideRanges(double min, double max, double t, bool whole, double expected)
    {
        Assert.Equal(expected, InspectorPanel.SliderValue(min, max, t, whole));
    }
}
