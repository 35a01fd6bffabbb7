/*
 * Checks the editor's logic by calling it directly, with no window open: camera movement, line
 * editing, tree rows, text wrapping, field views, panel layout and mouse picking. Each test builds
 * its own objects and compares results with values worked out by hand. The two picking tests also
 * need an engine, which they enter and give a scene before casting rays into it. FxInspected and
 * FxMood exist to give the inspector test one field for each kind of editor.
 */
using System.Numerics;
using Velmora.Desktop.Authoring;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Desktop;

public enum FxMood
{
    /// <summary>
    /// The zero value, while the field below starts at Aiming, so the inspector test cannot pass by
    /// showing a default.
    /// </summary>
    Calm,
    Aiming,
}

/// <summary>One field of each kind the inspector edits differently.</summary>
[Collection(ProcessWide.Name)]
public sealed class FxInspected : Component
{
    [Authored]
    public bool Lit = true;

    [Authored]
    public FxMood Mood = FxMood.Aiming;

    [Authored]
    public float Speed = 1.5f;

    /// <summary>
    /// Marked visible rather than authored, which is what makes the view give it a read-only editor
    /// although it is a plain number.
    /// </summary>
    [EditorVisible]
    public int Seen = 7;
}

/// <summary>The editor's parts that need no window: the free camera, the line being typed, the tree rows, fault wrapping, the panel layout.</summary>
[Collection(ProcessWide.Name)]
public class EditorPartsTests
{
    /// <summary>
    /// Allows 0.001 units of distance, because turning angles into directions leaves small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    [Fact]
    public void FreeCameraStartsAtTheGameCameraWithItsPivotOnThePlayPlane()
    {
        var cam = new FreeCamera();
        cam.StartAt(new Vector3(10f, 2f, 3f), -Vector3.UnitX);

        Near(new Vector3(10f, 2f, 3f), cam.Position);
        Near(-Vector3.UnitX, cam.Forward);

        // A camera at +x looking toward -x sees +z on its right.
        Near(Vector3.UnitZ, cam.Right);
        Near(Vector3.UnitY, cam.Up);
        // The play plane is x = 0. From (10, 2, 3) along -x the view meets it after 10 units, at
        // (0, 2, 3).
        Near(new Vector3(0f, 2f, 3f), cam.Pivot);

        // Looking along the plane it never meets: a fixed distance ahead.
        cam.StartAt(Vector3.Zero, Vector3.UnitZ);
        // The view runs inside x = 0 and has no single crossing point, so the distance cannot be
        // computed from one.
        Assert.Equal(10f, cam.Distance);
    }

    [Fact]
    public void OrbitTurnsAboutThePivotAndStopsShortOfStraightDown()
    {
        var cam = new FreeCamera();
        cam.StartAt(new Vector3(10f, 0f, 0f), -Vector3.UnitX);
        Vector3 pivot = cam.Pivot;

        cam.Orbit(new Vector2(300f, 0f));
        Near(pivot, cam.Pivot);
        // The last argument is the number of decimal places compared. Orbiting must turn the eye
        // round the pivot without changing the 10 units between them.
        Assert.Equal(10f, Vector3.Distance(cam.Position, pivot), 3);

        // Dragging right turns the view right: the eye swings toward -z.
        Assert.True(cam.Position.Z < -1f, $"eye at {cam.Position}");

        cam.Orbit(new Vector2(0f, 10_000f));
        // A drag this long would go far past vertical, so the pitch is held at the limit. Negative
        // pitch looks down.
        Assert.Equal(-FreeCamera.MaxPitch, cam.Pitch);
        Near(pivot, cam.Pivot);
        // The eye's height is 10 times the sine of the pitch, so a height above 9 needs a limit
        // steeper than about 64 degrees.
        Assert.True(cam.Position.Y > 9f, "looks down from above");
    }

    [Fact]
    public void PanMovesEyeAndPivotTogetherAcrossTheViewAndZoomDollies()
    {
        var cam = new FreeCamera();
        cam.StartAt(new Vector3(10f, 0f, 0f), -Vector3.UnitX);

        cam.Pan(new Vector2(100f, 0f));
        // The view's right is +z here, so a sideways pan leaves x at 10 and shifts only z.
        Assert.Equal(10f, cam.Position.X, 4);

        // Grabbing the world and dragging it right moves the eye left (-z here).
        Assert.True(cam.Position.Z < 0f);
        Assert.Equal(cam.Position.Z, cam.Pivot.Z, 4);

        Vector3 pivot = cam.Pivot;
        cam.Zoom(2f);
        Near(pivot, cam.Pivot);
        Assert.True(cam.Distance < 10f);

        // Past the closest distance the pivot is pushed on instead.
        cam.Zoom(100f);
        // The distance stops at its minimum and the rest of the zoom carries the pivot along the
        // view, toward -x, so zooming in never gets stuck.
        Assert.Equal(FreeCamera.MinDistance, cam.Distance);
        Assert.True(cam.Pivot.X < pivot.X);
    }

    [Fact]
    public void FlyMovesInTheViewsOwnAxes()
    {
        var cam = new FreeCamera();
        cam.StartAt(new Vector3(10f, 0f, 0f), -Vector3.UnitX);

        // The vector is in view axes: z is forward and x is right. Half a second forward covers
        // FlySpeed * 0.5 along -x.
        cam.Fly(new Vector3(0f, 0f, 1f), dt: 0.5f, fast: false);
        Near(new Vector3(10f - (FreeCamera.FlySpeed * 0.5f), 0f, 0f), cam.Position);

        cam.Fly(new Vector3(1f, 0f, 0f), dt: 0.5f, fast: true);
        // Fast flight is three times the speed: FlySpeed * 3 * 0.5 s gives FlySpeed * 1.5. The
        // earlier forward flight left z at 0, so this is the whole value.
        Assert.Equal(FreeCamera.FlySpeed * 1.5f, cam.Position.Z, 3);
    }

    // Script: < and > move, H and E go home and end, B and D delete backward and forward, anything else is typed.
    [Theory]
    [InlineData("12", "5", "5", 1)]
    [InlineData("12", ">5", "125", 3)]
    [InlineData("12", "<5", "512", 1)]
    [InlineData("12", "B", "", 0)]
    [InlineData("123", "><B", "13", 1)]
    [InlineData("123", "HD", "23", 0)]
    [InlineData("123", "H>>>>>E<", "123", 2)]
    [InlineData("", "B<D[1, 2]", "[1, 2]", 6)]
    public void TypingEditsTheLineAndTheFirstKeyReplacesTheWholeText(string start, string script, string text, int caret)
    {
        var line = new LineEditor();
        // After Start the whole text stands ready to be replaced: typing or deleting removes all
        // of it, while a move keeps it and puts the caret at that end. So ">5" on "12" gives "125"
        // and "<5" gives "512".
        line.Start(start);
        // Traced for "><B" on "123": > keeps the text with the caret at 3, < moves it to 2, and B
        // removes the "2", leaving "13" with the caret at 1. Moves past either end and deletes on
        // empty text do nothing.
        foreach (char c in script)
        {
            switch (c)
            {
                case '<': line.Move(-1); break;
                case '>': line.Move(1); break;
                case 'H': line.Home(); break;
                case 'E': line.End(); break;
                case 'B': line.Backspace(); break;
                case 'D': line.Delete(); break;
                default: line.Insert(c); break;
            }
        }

        Assert.Equal(text, line.ToString());
        Assert.Equal(caret, line.Caret);
    }

    [Fact]
    public void TreeRowsDescendOnlyIntoOpenedObjects()
    {
        var a = new GameObject("A");
        var a1 = new GameObject("A1");
        var a2 = new GameObject("A2");
        var a2a = new GameObject("A2a");
        var b = new GameObject("B");
        a1.Transform.SetParent(a.Transform);
        a2.Transform.SetParent(a.Transform);
        a2a.Transform.SetParent(a2.Transform);
        // One list serves all three calls. Flatten has to empty it first, or the second call would
        // leave four rows instead of two.
        var rows = new List<HierarchyRow>();
        GameObject[] roots = [a, b];

        HierarchyPanel.Flatten(roots, new HashSet<GameObject>(), rows);
        // A row holds the object, its depth and whether it has children. A reports children even
        // while closed, so the panel can tell it may be opened.
        Assert.Equal([new(a, 0, true), new(b, 0, false)], rows);

        // An opened child under a closed parent stays hidden.
        HierarchyPanel.Flatten(roots, new HashSet<GameObject> { a2 }, rows);
        Assert.Equal(2, rows.Count);

        HierarchyPanel.Flatten(roots, new HashSet<GameObject> { a, a2 }, rows);
        // Parents come before their children and siblings keep their order, with depth growing by
        // one per level: A 0, A1 1, A2 1, A2a 2, B 0.
        Assert.Equal([new(a, 0, true), new(a1, 1, false), new(a2, 1, true), new(a2a, 2, false), new(b, 0, false)], rows);
    }

    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("one two three", 8, new[] { "one two", "three" })]
    [InlineData("a  b", 2, new[] { "a", "b" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    public void FaultsWrapAtSpacesAndCutWordsTooLongForALine(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        // The measuring function is passed in, so no font is needed. Here each character is one
        // unit wide: "one two" takes 7 of 8, and adding " three" would take 13, so the line breaks
        // there. A double space at a break leaves no empty line.
        InspectorPanel.Wrap(text, width, lines, static s => s.Length);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void FieldsAreEditedByKindAndShownInTheContentForm()
    {
        var go = new GameObject("Thing");
        FxInspected c = go.AddComponent<FxInspected>();
        var view = new ComponentView(c, Inspector.Fields(typeof(FxInspected)), Inspector.Actions(typeof(FxInspected)));

        view.Refresh();

        Assert.Equal("FxInspected", view.Header);
        // Fields come in the order they are declared, and the checks below rely on it when they
        // index into them.
        Assert.Equal(
            [("Lit", FieldEditor.Toggle, "true"), ("Mood", FieldEditor.Choice, "Aiming"), ("Speed", FieldEditor.Text, "1.5"), ("Seen", FieldEditor.ReadOnly, "7")],
            Array.ConvertAll(view.Fields, f => (f.Field.Name, f.Editor, f.Text)));
        Assert.True(view.Fields[0].Toggled);

        c.Lit = false;
        c.Speed = 3f;
        // The component was changed directly, behind the view's back; Refresh reads its fields
        // again. The text drops needless decimals, so 3f shows as "3".
        view.Refresh();
        Assert.False(view.Fields[0].Toggled);
        Assert.Equal("3", view.Fields[2].Text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void PanelsLeaveTheMiddleOfTheViewClear(int w, int h)
    {
        var layout = EditorLayout.For(w, h, faultLines: 0);
        float clear = layout.Inspector.X - (layout.Hierarchy.X + layout.Hierarchy.Width);
        // At 800 pixels wide the gap must be at least 440, which leaves the two panels 360 between
        // them.
        Assert.True(clear >= w * 0.55f, $"only {clear} px between the panels");

        // The game's view is exactly that gap, under its own bar and above the status line.
        Assert.Equal(layout.Hierarchy.Width, layout.View.X);
        Assert.Equal(clear, layout.View.Width, 2);
        Assert.Equal(layout.ViewBar.Y + layout.ViewBar.Height, layout.View.Y);
        Assert.Equal(layout.Status.Y, layout.View.Y + layout.View.Height);
        // Contains answers for the editor's own parts, not for the view, so a click in the view
        // can go to the scene. Both points lie 5 pixels in from a corner, clear of edge rounding.
        Assert.False(layout.Contains(new Vector2(layout.View.X + 5f, layout.View.Y + 5f)));
        Assert.True(layout.Contains(new Vector2(layout.ViewBar.X + 5f, layout.ViewBar.Y + 5f)));

        // Folding both panels away gives the view the whole width.
        Assert.Equal(w, EditorLayout.For(w, h, 0, hierarchyShown: false, inspectorShown: false).View.Width);
        Assert.Equal(h, layout.Status.Y + layout.Status.Height);
        Assert.Equal(layout.Toolbar.Height, layout.Hierarchy.Y);
        Assert.Equal(layout.Status.Y, layout.Hierarchy.Y + layout.Hierarchy.Height);

        // Each fault line grows the status line, up to a cap.
        var faulty = EditorLayout.For(w, h, faultLines: 3);
        Assert.Equal(3 * EditorLayout.FaultLineHeight, faulty.Status.Height - layout.Status.Height);
        // 50 and 500 faults give the same height, so a flood of faults cannot push the view off
        // the window.
        Assert.Equal(EditorLayout.For(w, h, 50).Status.Height, EditorLayout.For(w, h, 500).Status.Height);
    }

    [Fact]
    public void AClickPicksTheNearestMeshItEntersFromOutside()
    {
        var engine = new Engine();
        engine.Enter();
        var near = new GameObject("Near");
        near.AddComponent<MeshRenderer>();
        near.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var far = new GameObject("Far");
        far.AddComponent<MeshRenderer>();
        far.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        far.Transform.LocalScale = new Vector3(6f);
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<MeshRenderer>();
        hidden.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // Lies nearest on the ray at z = 2, so the first pick would return it if inactive objects
        // counted.
        hidden.SetActive(false);
        engine.LoadScene("S", () => [near, far, hidden]);
        // A working list owned by the caller and handed to each pick, so it can be reused between
        // clicks.
        var scratch = new List<MeshRenderer>();

        // The ray from the origin along +z meets both visible boxes; the one at z = 5 wins over
        // the one at z = 10.
        Assert.Same(near, ScenePicker.Pick(engine.Scene, Vector3.Zero, Vector3.UnitZ, scratch));

        // Past the small box's edge, only the big one is there.
        Assert.Same(far, ScenePicker.Pick(engine.Scene, new Vector3(0f, 2f, 0f), Vector3.UnitZ, scratch));
        Assert.Null(ScenePicker.Pick(engine.Scene, Vector3.Zero, -Vector3.UnitZ, scratch));

        // From inside the big box it is not picked: the click is for what lies in it.
        Assert.Null(ScenePicker.Pick(engine.Scene, new Vector3(0f, 2f, 10f), Vector3.UnitZ, scratch));
    }

    [Fact]
    public void AClickPicksAFishBodyByTheBoxRoundItsFins()
    {
        var engine = new Engine();
        engine.Enter();
        var fish = new GameObject("Fish");
        fish.AddComponent<BodyRenderer>().Shape = new BodyShape { DorsalHeight = 0.3f };
        fish.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var plain = new GameObject("No Shape");
        plain.AddComponent<BodyRenderer>();
        // Stands in front of the fish, but without a shape it has no box to hit, so the ray must
        // pass on to the fish.
        plain.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        engine.LoadScene("S", () => [fish, plain]);
        var scratch = new List<MeshRenderer>();

        Assert.Same(fish, ScenePicker.Pick(engine.Scene, Vector3.Zero, Vector3.UnitZ, scratch));

        // Above the back but within the dorsal fin; then clear above it.
        float back = fish.GetComponent<BodyRenderer>()!.Shape!.Extents().Y;
        Assert.Same(fish, ScenePicker.Pick(engine.Scene, new Vector3(0f, back - 0.05f, 0f), Vector3.UnitZ, scratch));
        Assert.Null(ScenePicker.Pick(engine.Scene, new Vector3(0f, back + 0.05f, 0f), Vector3.UnitZ, scratch));
    }
}
