/*
 * Checks how a pointer's position and button become the touches the game reads, against finger
 * positions worked out by hand. The constructor runs an engine on a scripted source, puts one UI
 * panel in a corner and sets the aim origin itself, as the scene holds no diver. Tests then call
 * Frame, which loads the source, runs one engine frame, in which Poll passes the values on, and
 * returns the touches. Finger 0 carries the press, finger 5 turns the diver and finger 1 stands
 * for the keys.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.InputTests;

/// <summary>
/// xUnit doesn't run test classes of one collection in parallel with each other, and it builds a
/// new instance, so a new engine and panel, for each case.
/// </summary>
[Collection(ProcessWide.Name)]
public class PointerFingersTests
{
    private const int W = 1280;
    private const int H = 720;

    // The diver at (400, 360) facing right; the fire stick's full travel is 15 % of 720.
    private const float Travel = 108f;
    private static readonly Vector2 s_diver = new(400, 360);
    /// <summary>
    /// Both starts are fixed screen points: the aim stick at 3/4 of the width and 1/2 of the
    /// height, the move stick at 1/4 and 2/5.
    /// </summary>
    private static readonly Vector2 s_aimStart = new(960, 360);
    private static readonly Vector2 s_moveStart = new(320, 288);

    private readonly PointerSource _pointer = new();
    private readonly Engine _engine;

    public PointerFingersTests()
    {
        _engine = new Engine(_pointer);
        _engine.Frame(0.02f);

        // A 200x100 panel in the bottom-left corner takes pointer hits.
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _engine.Scene.Add(canvas);
        var panel = GameObject.CreateUI("Panel");
        var rt = (RectTransform)panel.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        _engine.Scene.Add(panel, canvas.Transform);
        panel.AddComponent<Image>();
        _engine.Context.Input.AimOrigin = new AimOrigin(s_diver, 1, Travel);
    }

    /// <summary>
    /// Runs one frame with the given pointer state. The touches are copied into a new list, so a
    /// result a test still holds isn't changed by the next frame.
    /// </summary>
    private List<Touch> Frame(Vector2 at, bool down, params bool[] clicks)
    {
        (_pointer.At, _pointer.Down, _pointer.Clicks) = (at, down, clicks);
        _engine.Frame(0.02f);
        return [.. _engine.Context.Input.Frame.Touches];
    }

    /// <summary>
    /// Gives the screen point at an angle from the diver, counted anticlockwise from the right. The
    /// default 150 pixels keep the angles used here clear of the 200x100 panel: 160 degrees lands
    /// near (259, 411).
    /// </summary>
    private static Vector2 At(float degrees, float distance = 150f)
    {
        float r = degrees * MathF.PI / 180f;
        return s_diver + (new Vector2(MathF.Cos(r), MathF.Sin(r)) * distance);
    }

    /// <summary>
    /// The pointer's angle is mirrored when it lies behind the diver, multiplied by the sensitivity
    /// and held within 30 degrees either way: 160 gives 180 - 160 = 20 and a turn, 45 gives 30, and
    /// 10 at sensitivity 2 gives 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, false)]
    [InlineData(20f, 1f, 20f, false)]
    [InlineData(45f, 1f, 30f, false)]
    [InlineData(-45f, 1f, -30f, false)]
    [InlineData(10f, 2f, 20f, false)]
    [InlineData(20f, 0.5f, 10f, false)]
    [InlineData(160f, 1f, 20f, true)]
    [InlineData(-170f, 1f, -10f, true)]
    public void APressAimsAtThePointersAngleFromTheDiverWithinTheGunsReach(float pointerDegrees, float sensitivity, float elevation, bool turns)
    {
        _engine.Context.Settings.AimSensitivity = sensitivity;
        Vector2 at = At(pointerDegrees);

        List<Touch> pressed = Frame(at, down: true);
        Assert.Equal(new Touch(0, s_aimStart, TouchPhase.Began), pressed[0]);

        // The press itself lands on the stick's start wherever the pointer is; the aim shows from
        // the second frame. An elevation of 20 is 20/30 of the travel, 72 pixels, so the finger
        // stands at y = 432.
        List<Touch> held = Frame(at, down: true);
        Assert.Equal(0, held[0].FingerId);
        Assert.Equal(elevation / 30f, (held[0].Position.Y - s_aimStart.Y) / Travel, 4);
        Assert.Equal(s_aimStart.X, held[0].Position.X);

        // Behind the diver a move finger pushes toward the pointer's side, and lifts once the diver faces it.
        Assert.Equal(turns, held.Exists(t => t.FingerId == 5));
        if (turns)
        {
            Assert.Equal(s_moveStart + new Vector2(-120, 0), held.Single(t => t.FingerId == 5).Position);
            _engine.Context.Input.AimOrigin = new AimOrigin(s_diver, -1, Travel);
            Assert.Equal(TouchPhase.Ended, Frame(at, down: true).Single(t => t.FingerId == 5).Phase);
        }

        // Finger 5 was listed once more as Ended in the frame before, so by now only the aim
        // finger is left to lift.
        Touch released = Assert.Single(Frame(at, down: false));
        Assert.Equal((0, TouchPhase.Ended), (released.FingerId, released.Phase));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOverTheUiOrWhilePausedIsThePlainFingerAtThePointer(bool paused)
    {
        _engine.Context.Paused = paused;
        // The paused point lies outside the panel, so that case passes only because of the pause;
        // (50, 50) and the moved point (80, 70) both lie on the panel.
        Vector2 at = paused ? new Vector2(1000, 500) : new Vector2(50, 50);

        Assert.Equal(new Touch(0, at, TouchPhase.Began), Assert.Single(Frame(at, down: true)));
        Assert.Equal(new Touch(0, at + new Vector2(30, 20), TouchPhase.Moved), Assert.Single(Frame(at + new Vector2(30, 20), down: true)));
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(at, down: false)).Phase);
    }

    [Fact]
    public void WithoutPointerAimAPressIsADragWhoseVerticalTravelTheSensitivityScales()
    {
        _engine.Context.Settings.PointerAim = false;
        _engine.Context.Settings.AimSensitivity = 2f;

        Assert.Equal(new Touch(0, new Vector2(900, 300), TouchPhase.Began), Assert.Single(Frame(new Vector2(900, 300), down: true)));
        // The pointer moved by (50, 50) since the press. Only the vertical part is doubled, which
        // gives (900 + 50, 300 + 100).
        Assert.Equal(new Vector2(950, 400), Assert.Single(Frame(new Vector2(950, 350), down: true)).Position);
    }

    [Fact]
    public void AClickWithinOneFrameBeginsAndEndsTheFinger()
    {
        // The button reads as up when the frame is polled, so the press is known only from the two
        // click entries, down and then up.
        List<Touch> touches = Frame(At(10f), false, true, false);

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], touches.Select(t => t.Phase));
        Assert.Empty(Frame(At(10f), down: false));
    }

    [Fact]
    public void ThePointersFingersComeBeforeTheKeysAndWaitForTheMoveKeys()
    {
        // The move keys hold the move stick: a pointer behind the diver then turns nothing of its own.
        _pointer.Keys = [new Touch(1, s_moveStart, TouchPhase.Began)];
        List<Touch> touches = Frame(At(170f), down: true);

        Assert.Equal([0, 1], touches.Select(t => t.FingerId));
    }

    private sealed class PointerSource : IInputSource
    {
        public Vector2 At;
        public bool Down;
        public bool[] Clicks = [];
        public Touch[] Keys = [];

        /// <summary>
        /// Clicks and Keys are handed over once and then emptied, while At and Down stay until a
        /// test changes them.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            (frame.ScreenWidth, frame.ScreenHeight) = (W, H);
            frame.Pointer.Set(At, Down);
            frame.Pointer.Clicks.AddRange(Clicks);
            frame.Touches.AddRange(Keys);
            (Clicks, Keys) = ([], []);
        }
    }
}
