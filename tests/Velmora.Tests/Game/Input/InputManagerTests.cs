/*
 * Drives InputManager through a fake input source and checks the static move and fire sticks and
 * the fire-stick events. StickRig builds the engine, the manager and an event log; a test then
 * calls Frame once per engine step with that step's touches, or sets axes on the source first.
 * With the editor flag off the tests feed touches, and with it on they feed named axes. The
 * sticks, the current manager and the editor flag are static, so each test starts from a reset and
 * the class belongs to the ProcessWide collection.
 */
using System.Numerics;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Input;

/// <summary>An input manager on a 2000x1000 screen: midline at x = 1000, full aim at 150 pixels of travel.</summary>
internal sealed class StickRig
{
    public StickRig(float inputSpeed = 0f, bool editor = false)
    {
        // Source and Dt have initialisers, which run before the constructor's body, so both are
        // ready here. NewEngine also clears the manager left by an earlier test.
        Engine = GameStatics.NewEngine(Source);

        // One frame first so the manager is created with this screen's size.
        Engine.Frame(Dt);
        // This flag is static, so each rig writes it, false as well as true, rather than inherit
        // an earlier test's value.
        Application.IsEditor = editor;
        ManagerObject = new GameObject("Input");
        Manager = ManagerObject.AddComponent<InputManager>().Set("_inputSpeed", inputSpeed);
        // The event carries only the state, so the sticks are sampled inside the handler; read
        // after the frame they could have moved on. Subscribing before the object joins the scene
        // keeps early events from being missed.
        Manager.OnFireStickStateChanged += state => Events.Add((state, InputManager.FireStick, InputManager.FireStickDt));
        Engine.Scene.Add(ManagerObject);
    }

    public float Dt { get; set; } = 0.1f;

    public FakeInput Source { get; } = new();

    public Engine Engine { get; }

    public GameObject ManagerObject { get; }

    public InputManager Manager { get; }

    /// <summary>Every fire-stick event with the stick's value and delta at the moment it was raised.</summary>
    public List<(FireStickState State, Vector3 Value, Vector3 Delta)> Events { get; } = new();

    public static Touch At(int finger, float x, float y, TouchPhase phase) => new(finger, new Vector2(x, y), phase);

    public void Frame(params Touch[] touches)
    {
        Source.Touches.AddRange(touches);
        Engine.Frame(Dt);
    }
}

[Collection(ProcessWide.Name)]
public class InputManagerTests
{
    private const float Tolerance = 1e-5f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TheFirstManagerSurvivesLoadsAndADuplicateRemovesItself()
    {
        GameStatics.Reset();
        // The stick can be read with no manager at all and is then zero.
        Assert.Equal(Vector3.Zero, InputManager.MoveStick);

        var rig = new StickRig();
        var duplicate = new GameObject("Input (level 2)");
        duplicate.AddComponent<InputManager>();
        // The duplicate is the new scene's only listed root, so finding the first manager among
        // the roots afterwards shows that it was carried over.
        rig.Engine.LoadScene("Level02", () => [duplicate]);
        rig.Frame();

        Assert.Same(rig.Manager, InputManager.Instance);
        Assert.Contains(rig.ManagerObject, rig.Engine.Scene.RootObjects);
        Assert.True(duplicate.IsDestroyed);
    }

    [Fact]
    public void AManagerLeftInAnotherEnginesSceneDoesNotBlockANewOne()
    {
        var first = new StickRig();
        // Made directly, not through GameStatics.NewEngine, which would clear the static instance
        // and leave nothing for the new manager to replace.
        var engine = new Engine();
        var second = new GameObject("Input");
        InputManager manager = second.AddComponent<InputManager>();
        engine.Scene.Add(second);
        engine.Frame(0.1f);

        Assert.NotSame(first.Manager, InputManager.Instance);
        Assert.Same(manager, InputManager.Instance);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// The midline itself belongs to neither half: 999 moves, 1001 fires and exactly 1000 does
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(999f, true, false)]
    [InlineData(1000f, false, false)]
    [InlineData(1001f, false, true)]
    public void ATouchTakesTheRoleOfTheHalfItBeganIn(float x, bool moves, bool fires)
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, x, 500f, TouchPhase.Began));
        // The offset is (-50, 50). The move stick scales it to unit length, about (-0.707, 0.707),
        // while the fire stick takes only 50 / 150. The touch from 1001 ends at 951, past the
        // midline, and still fires.
        rig.Frame(StickRig.At(0, x - 50f, 550f, TouchPhase.Moved));

        Near(moves ? new Vector3(-0.70710677f, 0.70710677f, 0f) : Vector3.Zero, InputManager.MoveStick);
        Near(fires ? new Vector3(0f, 50f / 150f, 0f) : Vector3.Zero, InputManager.FireStick);
        Assert.Equal(fires ? 1 : 0, rig.Events.Count);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(1500f)]
    public void ASecondTouchOnATakenSideIsIgnoredForItsWholeLife(float x)
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, x, 500f, TouchPhase.Began));
        rig.Frame(StickRig.At(0, x, 500f, TouchPhase.Stationary), StickRig.At(1, x + 10f, 500f, TouchPhase.Began));
        // Finger 0 frees the side while finger 1 is still down. Finger 1 does not inherit the
        // role, in this frame or the next.
        rig.Frame(StickRig.At(0, x, 500f, TouchPhase.Ended), StickRig.At(1, x + 100f, 600f, TouchPhase.Moved));
        rig.Frame(StickRig.At(1, x + 200f, 700f, TouchPhase.Moved));

        Assert.Equal(Vector3.Zero, InputManager.MoveStick);
        Assert.Equal(Vector3.Zero, InputManager.FireStick);

        rig.Frame(StickRig.At(1, x + 200f, 700f, TouchPhase.Ended));
        // On the right, both events come from finger 0; finger 1's end adds no second Release. The
        // left side raises no fire events.
        FireStickState[] expected = x > 1000f ? [FireStickState.Hold, FireStickState.Release] : [];
        Assert.Equal(expected, rig.Events.Select(e => e.State));
    }

    [Theory]
    [InlineData(900f)]
    [InlineData(1100f)]
    public void ATouchThatBeganOverUINeverTakesAStick(float x)
    {
        var rig = new StickRig();

        // A 400x400 panel at the centre of the canvas: pixels 815..1185 across, 315..685 up.
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Panel");
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(400f, 400f);
        panel.AddComponent<Image>();
        panel.Transform.SetParent(canvas.Transform, false);
        rig.Engine.Scene.Add(canvas);

        rig.Frame(StickRig.At(0, x, 500f, TouchPhase.Began));
        // Moves the touch off the panel but deeper into its own half: 900 goes to 400 and 1100 to
        // 1600. Leaving the panel must not give it a stick late.
        rig.Frame(StickRig.At(0, x + ((x - 1000f) * 5f), 800f, TouchPhase.Moved));
        rig.Frame(StickRig.At(0, x + ((x - 1000f) * 5f), 200f, TouchPhase.Moved));

        Assert.Equal(Vector3.Zero, InputManager.MoveStick);
        Assert.Equal(Vector3.Zero, InputManager.FireStick);
        rig.Frame(StickRig.At(0, x, 200f, TouchPhase.Ended));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void TouchesKeepTheirRolesAcrossTheMidline()
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, 900f, 500f, TouchPhase.Began), StickRig.At(1, 1100f, 500f, TouchPhase.Began));
        // Finger 0 travels 1000 pixels right and is capped at 1. Finger 1 rises 75 pixels, half of
        // 150, and its sideways travel is ignored.
        rig.Frame(StickRig.At(0, 1900f, 500f, TouchPhase.Moved), StickRig.At(1, 100f, 575f, TouchPhase.Moved));

        Near(new Vector3(1f, 0f, 0f), InputManager.MoveStick);
        Near(new Vector3(0f, 0.5f, 0f), InputManager.FireStick);
    }

    /// <summary>
    /// Offsets count in whole pixels with no dead zone: 0.6 of a pixel gives 0.6. (0.5, -0.5) is
    /// shorter than 1 and stays as it is, while (50, 50) is cut to unit length.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 0.6f, 0f)]
    [InlineData(0.5f, -0.5f, 0.5f, -0.5f)]
    [InlineData(50f, 50f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, -300f, 0f, -1f)]
    public void TheMoveStickIsTheOffsetCappedAtUnitLength(float dx, float dy, float ex, float ey)
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, 400f, 400f, TouchPhase.Began));
        rig.Frame(StickRig.At(0, 400f + dx, 400f + dy, TouchPhase.Moved));

        Near(new Vector3(ex, ey, 0f), InputManager.MoveStick);
        // The stick was zero the frame before, so here the delta equals the value.
        Near(new Vector3(ex, ey, 0f), InputManager.MoveStickDt);
    }

    [Fact]
    public void TheMoveDeltaIsTheChangeAndEndingZeroesBoth()
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, 400f, 400f, TouchPhase.Began));
        rig.Frame(StickRig.At(0, 500f, 400f, TouchPhase.Moved));
        rig.Frame(StickRig.At(0, 400f, 500f, TouchPhase.Moved));

        Near(new Vector3(0f, 1f, 0f), InputManager.MoveStick);
        // From (1, 0) to (0, 1) the delta is (-1, 1), longer than 1: the cap applies to the stick,
        // not to its change.
        Near(new Vector3(-1f, 1f, 0f), InputManager.MoveStickDt);

        rig.Frame(StickRig.At(0, 400f, 500f, TouchPhase.Ended));
        Assert.Equal(Vector3.Zero, InputManager.MoveStick);
        Assert.Equal(Vector3.Zero, InputManager.MoveStickDt);
    }

    /// <summary>
    /// Full aim is 15% of the 1000-pixel height, so 75 pixels give 0.5 and anything past 150 either
    /// way stops at 1 or -1. Sideways travel adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 75f, 0.5f)]
    [InlineData(0f, 150f, 1f)]
    [InlineData(0f, 400f, 1f)]
    [InlineData(0f, -300f, -1f)]
    [InlineData(-600f, 0f, 0f)]
    [InlineData(400f, 75f, 0.5f)]
    public void TheFireStickScalesVerticalTravelByFifteenPercentOfTheHeight(float dx, float dy, float expected)
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(3, 1500f, 400f, TouchPhase.Began));
        rig.Frame(StickRig.At(3, 1500f + dx, 400f + dy, TouchPhase.Moved));

        Near(new Vector3(0f, expected, 0f), InputManager.FireStick);
        Near(new Vector3(0f, expected, 0f), InputManager.FireStickDt);
    }

    [Fact]
    public void HoldComesWithAZeroStickAndReleaseAfterItIsZeroed()
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, 1500f, 400f, TouchPhase.Began));
        rig.Frame(StickRig.At(0, 1500f, 475f, TouchPhase.Moved));
        rig.Frame(StickRig.At(0, 1500f, 475f, TouchPhase.Canceled));

        // A cancelled touch releases just as an ended one does, and the move between the two
        // raises no event.
        Assert.Equal(
            [(FireStickState.Hold, Vector3.Zero, Vector3.Zero), (FireStickState.Release, Vector3.Zero, Vector3.Zero)],
            rig.Events);
    }

    [Fact]
    public void AfterTheScreenTurnsTheMidlineFollowsButTheAimScaleStays()
    {
        var rig = new StickRig();
        // The manager has already joined the scene, so it keeps its scale of 150 pixels. The
        // midline drops to 500, which puts x = 600 on the fire side; a scale taken from the new
        // height would give 0.25 below.
        rig.Source.Width = 1000;
        rig.Source.Height = 2000;
        rig.Frame(StickRig.At(0, 600f, 400f, TouchPhase.Began));
        rig.Frame(StickRig.At(0, 600f, 475f, TouchPhase.Moved));

        Near(new Vector3(0f, 0.5f, 0f), InputManager.FireStick);
        Assert.Equal(Vector3.Zero, InputManager.MoveStick);
    }

    [Fact]
    public void TheAxisPathGrowsByTheSpeedStopsAtOneAndSnapsBack()
    {
        var rig = new StickRig(inputSpeed: 2f, editor: true);
        rig.Source.Axes["Horizontal"] = 1f;
        // Speed 2 times 0.1 seconds adds 0.2 a frame, so 1 is reached on the fifth frame and the
        // sixth checks that it stays there.
        float[] expected = [0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f];
        foreach (float x in expected)
        {
            rig.Frame();
            Near(new Vector3(x, 0f, 0f), InputManager.MoveStick);

            // The delta is the raw increment, even once the value is capped.
            Near(new Vector3(0.2f, 0f, 0f), InputManager.MoveStickDt);
        }

        rig.Source.Axes["Horizontal"] = 0f;
        rig.Frame();
        Assert.Equal(Vector3.Zero, InputManager.MoveStick);
        Assert.Equal(Vector3.Zero, InputManager.MoveStickDt);
    }

    [Fact]
    public void TheAxisPathReleasesOnlyFromANonZeroAim()
    {
        var rig = new StickRig(inputSpeed: 2f, editor: true);
        rig.Source.Axes["Aim"] = 0f;
        // A frame with the aim at zero must raise nothing, so the event list below starts with
        // Hold and not with a Release.
        rig.Frame();
        rig.Source.Axes["Aim"] = -1f;
        rig.Frame();
        rig.Frame();
        Near(new Vector3(0f, -0.4f, 0f), InputManager.FireStick);

        rig.Source.Axes["Aim"] = 0f;
        rig.Frame();
        // The second frame at zero checks that Release is raised once, on the change, and not
        // again while the aim rests.
        rig.Frame();

        Assert.Equal(Vector3.Zero, InputManager.FireStick);
        Assert.Equal([FireStickState.Hold, FireStickState.Release], rig.Events.Select(e => e.State));
        // Here Hold arrives with the first step already in the stick, unlike a touch, whose Hold
        // comes with zero.
        Near(new Vector3(0f, -0.2f, 0f), rig.Events[0].Value);
    }

    [Fact]
    public void SteadyTouchFramesAllocateNothing()
    {
        var rig = new StickRig();
        rig.Frame(StickRig.At(0, 400f, 400f, TouchPhase.Began), StickRig.At(1, 1500f, 400f, TouchPhase.Began));
        Touch[] held = [StickRig.At(0, 450f, 420f, TouchPhase.Moved), StickRig.At(1, 1500f, 460f, TouchPhase.Moved)];
        // Warm-up frames let first-use allocations happen before the count starts.
        for (int i = 0; i < 10; i++)
        {
            rig.Frame(held);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The touches are built once, outside the measured loop, so the test's own arrays do
            // not add to the count.
            rig.Source.Touches.AddRange(held);
            rig.Engine.Frame(rig.Dt);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
