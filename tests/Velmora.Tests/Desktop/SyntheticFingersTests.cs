/*
 * Checks how SyntheticFingers turns a device's state into touches and axis values. Step feeds one
 * frame to the same SyntheticFingers, so a finger's phase depends on the calls made before it in
 * the test: Began, then Moved or Stationary, then Ended. AimStick and SetAxes are static and are
 * called directly, with no frames in between.
 */
using System.Numerics;
using Velmora.Desktop.Input;
using Velmora.Platform;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class SyntheticFingersTests
{
    private const int W = 1000;
    private const int H = 800;

    private readonly SyntheticFingers _fingers = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// Gives back the one shared list, which the next call clears, so a result must be checked, or
    /// its Touch taken out, before stepping again.
    /// </summary>
    private List<Touch> Step(DeviceState s, bool paused = false)
    {
        s.ScreenWidth = W;
        s.ScreenHeight = H;
        _touches.Clear();
        _fingers.Update(s, _touches, paused);
        return _touches;
    }

    [Fact]
    public void TheLeftStickIsFingerThreeOutsideTheDeadzone()
    {
        Assert.Empty(Step(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.15f, -0.1f) }));

        // Stick up is negative y on the device and upward on the screen.
        var pad = new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0f, -1f) };
        // The finger comes down at a quarter of the width and two fifths of the height (250 of
        // 1000, 320 of 800), with no travel yet; the push shows a frame later, 120 higher at 440.
        Assert.Equal(new Touch(3, new Vector2(250, 320), TouchPhase.Began), Assert.Single(Step(pad)));
        Assert.Equal(new Touch(3, new Vector2(250, 320 + KeyFingers.MoveTravel), TouchPhase.Moved), Assert.Single(Step(pad)));

        // Unplugging the pad ends the finger where it was.
        Assert.Equal(new Touch(3, new Vector2(250, 440), TouchPhase.Ended), Assert.Single(Step(pad with { GamepadAvailable = false })));
    }

    [Fact]
    public void WhilePausedTheSticksFingerHoldsStillAndNoneBeginsOrEnds()
    {
        var pushed = new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(1f, 0f) };
        var resting = new DeviceState { GamepadAvailable = true };

        // A push made in the menu taps nothing: no finger comes down over its rows.
        Assert.Empty(Step(pushed, paused: true));

        // One held into the pause waits where it was, even let go, and ends once the game runs again.
        Step(pushed);
        Touch held = Step(pushed)[0];
        Assert.Equal(held with { Phase = TouchPhase.Stationary }, Assert.Single(Step(resting, paused: true)));
        Assert.Equal(held with { Phase = TouchPhase.Ended }, Assert.Single(Step(resting)));
    }

    [Fact]
    public void TheRightStickAimsUpPositiveOutsideTheDeadzone()
    {
        // The sideways push of 0.5 does not count, and 0.19 on the y axis reads as rest.
        Assert.Equal(0f, SyntheticFingers.AimStick(new DeviceState { GamepadAvailable = true, RightStick = new Vector2(0.5f, 0.19f) }));
        Assert.Equal(0.8f, SyntheticFingers.AimStick(new DeviceState { GamepadAvailable = true, RightStick = new Vector2(0f, -0.8f) }));
        Assert.Equal(0f, SyntheticFingers.AimStick(new DeviceState { RightStick = new Vector2(0f, -0.8f) }));
    }

    [Fact]
    public void GamepadSetsTheNamedAxesOnlyOutsideTheDeadzone()
    {
        var axes = new Dictionary<string, float>();
        // Inside the deadzone no key is written at all, not even a zero, and the right stick's
        // sideways 0.5 adds no axis.
        SyntheticFingers.SetAxes(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.1f, 0.1f), RightStick = new Vector2(0.5f, 0.19f) }, axes);
        Assert.Empty(axes);

        SyntheticFingers.SetAxes(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.5f, -0.6f), RightStick = new Vector2(0f, 0.8f) }, axes);
        Assert.Equal(0.5f, axes["Horizontal"]);
        Assert.Equal(0.6f, axes["Vertical"]);
        Assert.Equal(-0.8f, axes["Aim"]);
    }
}
