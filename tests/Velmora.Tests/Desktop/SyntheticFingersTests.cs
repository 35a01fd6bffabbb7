using System.Numerics;
using Velmora.Desktop.Input;
using Velmora.Platform;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class SyntheticFingersTests
{
    private const int W = 1000;
    private const int H = 800;
    private const float Dt = 0.1f;

    private readonly SyntheticFingers _fingers = new();
    private readonly List<Touch> _touches = new();

    private List<Touch> Step(DeviceState s, float dt = Dt)
    {
        s.ScreenWidth = W;
        s.ScreenHeight = H;
        _touches.Clear();
        _fingers.Update(s, dt, _touches);
        return _touches;
    }

    [Fact]
    public void MouseButtonIsFingerZeroWithTheOriginAtTheBottomLeft()
    {
        Touch began = Assert.Single(Step(new DeviceState { MouseDown = true, Mouse = new Vector2(100, 200) }));
        Assert.Equal(new Touch(0, new Vector2(100, 600), TouchPhase.Began), began);

        Assert.Equal(TouchPhase.Stationary, Assert.Single(Step(new DeviceState { MouseDown = true, Mouse = new Vector2(100, 200) })).Phase);

        Touch moved = Assert.Single(Step(new DeviceState { MouseDown = true, Mouse = new Vector2(130, 150) }));
        Assert.Equal(new Touch(0, new Vector2(130, 650), TouchPhase.Moved), moved);

        Touch ended = Assert.Single(Step(new DeviceState { Mouse = new Vector2(500, 500) }));
        Assert.Equal(new Touch(0, new Vector2(130, 650), TouchPhase.Ended), ended);

        Assert.Empty(Step(default));
    }

    [Theory]
    [InlineData(new[] { true, false }, new[] { TouchPhase.Began, TouchPhase.Ended }, false)]
    [InlineData(new[] { true, false, true }, new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began }, true)]
    [InlineData(new[] { true }, new[] { TouchPhase.Began }, true)]
    public void PressesAndReleasesWithinOneFrameEachReachTheMouseFinger(bool[] events, TouchPhase[] phases, bool downAfter)
    {
        // A quick click: the button reads up when the frame looks, but the window system saw it go down and up.
        var state = new DeviceState { MouseDown = false, Mouse = new Vector2(100, 200), MouseEvents = [.. events] };

        List<Touch> touches = Step(state);

        Assert.Equal(phases, touches.Select(t => t.Phase));
        Assert.All(touches, t => Assert.Equal(new Touch(0, new Vector2(100, 600), t.Phase), t));
        List<Touch> next = Step(new DeviceState { MouseDown = downAfter, Mouse = new Vector2(100, 200) });
        Assert.Equal(downAfter ? [TouchPhase.Stationary] : [], next.Select(t => t.Phase));
    }

    [Fact]
    public void AnEventTheButtonStateAlreadyShowedIsNotCountedTwice()
    {
        Assert.Equal(TouchPhase.Began, Assert.Single(Step(new DeviceState { MouseDown = true })).Phase);

        // The window system's press arrives a frame after the state showed it; its release a frame after that.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Step(new DeviceState { MouseDown = true, MouseEvents = [true] })).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Step(new DeviceState { MouseDown = false })).Phase);
        Assert.Empty(Step(new DeviceState { MouseDown = false, MouseEvents = [false] }));
    }

    [Theory]
    [InlineData(true, false, false, false, 0f, 1f)]
    [InlineData(false, true, false, false, 0f, -1f)]
    [InlineData(false, false, true, false, -1f, 0f)]
    [InlineData(false, false, false, true, 1f, 0f)]
    [InlineData(true, false, false, true, 0.70710677f, 0.70710677f)]
    [InlineData(false, true, true, false, -0.70710677f, -0.70710677f)]
    public void MoveKeysPushFingerOneFromItsLeftHalfStartInTheHeldDirection(bool up, bool down, bool left, bool right, float dx, float dy)
    {
        var keys = new DeviceState { MoveUp = up, MoveDown = down, MoveLeft = left, MoveRight = right };
        var start = new Vector2(250, 320);

        Assert.Equal(new Touch(1, start, TouchPhase.Began), Assert.Single(Step(keys)));

        Touch pushed = Assert.Single(Step(keys));
        Assert.Equal(TouchPhase.Moved, pushed.Phase);
        Vector2 offset = pushed.Position - start;
        Assert.Equal(dx * SyntheticFingers.MoveTravel, offset.X, 3);
        Assert.Equal(dy * SyntheticFingers.MoveTravel, offset.Y, 3);

        Assert.Equal(TouchPhase.Stationary, Assert.Single(Step(keys)).Phase);
        Touch ended = Assert.Single(Step(default));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.Equal(pushed.Position, ended.Position);
    }

    [Fact]
    public void OpposedMoveKeysKeepTheFingerDownAtItsStart()
    {
        Step(new DeviceState { MoveRight = true });
        Step(new DeviceState { MoveRight = true });
        Touch t = Assert.Single(Step(new DeviceState { MoveRight = true, MoveLeft = true }));
        Assert.Equal(new Touch(1, new Vector2(250, 320), TouchPhase.Moved), t);
    }

    [Fact]
    public void AimKeyHoldsFingerTwoInTheRightHalfAndArrowsMoveItsHeightUntilTheScreenEdge()
    {
        var hold = new DeviceState { AimHeld = true };
        Assert.Equal(new Touch(2, new Vector2(750, 400), TouchPhase.Began), Assert.Single(Step(hold)));

        // One second of Up: 150 px higher.
        var raise = new DeviceState { AimHeld = true, AimRaise = true };
        for (int i = 0; i < 10; i++)
        {
            Step(raise);
        }

        Assert.Equal(550f, Step(hold)[0].Position.Y, 2);

        // Held far past the top it stops there, and Down comes back at once.
        for (int i = 0; i < 40; i++)
        {
            Step(raise);
        }

        Assert.Equal(H, Step(hold)[0].Position.Y, 2);
        Assert.Equal(H - 15f, Step(new DeviceState { AimHeld = true, AimLower = true })[0].Position.Y, 2);

        Touch ended = Assert.Single(Step(default));
        Assert.Equal(2, ended.FingerId);
        Assert.Equal(TouchPhase.Ended, ended.Phase);

        // The next hold starts at the centre height again.
        Assert.Equal(new Vector2(750, 400), Assert.Single(Step(hold)).Position);
    }

    [Fact]
    public void GamepadSticksAreFingersThreeAndFourOutsideTheDeadzone()
    {
        Assert.Empty(Step(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.15f, -0.1f) }));

        // Stick up is negative y on the device and upward on the screen.
        var pad = new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0f, -1f), GamepadFireHeld = true, RightStick = new Vector2(0f, -1f) };
        List<Touch> began = Step(pad);
        Assert.Equal([new Touch(3, new Vector2(250, 320), TouchPhase.Began), new Touch(4, new Vector2(750, 400), TouchPhase.Began)], began);

        List<Touch> held = Step(pad);
        Assert.Equal(new Vector2(250, 320 + SyntheticFingers.MoveTravel), held[0].Position);
        Assert.Equal(400f + (SyntheticFingers.PadAimTravel * H), held[1].Position.Y, 3);

        // Releasing the trigger fires; unplugging the pad ends the move finger too.
        Touch fired = Assert.Single(Step(pad with { GamepadFireHeld = false }), t => t.FingerId == 4);
        Assert.Equal(TouchPhase.Ended, fired.Phase);
        Assert.Equal(new Touch(3, new Vector2(250, 440), TouchPhase.Ended), Assert.Single(Step(pad with { GamepadAvailable = false })));
    }

    [Fact]
    public void EveryDeviceAtOnceGivesDistinctFingers()
    {
        var all = new DeviceState
        {
            MouseDown = true,
            MoveUp = true,
            AimHeld = true,
            GamepadAvailable = true,
            LeftStick = Vector2.UnitX,
            GamepadFireHeld = true,
        };
        Assert.Equal([0, 1, 2, 3, 4], Step(all).Select(t => t.FingerId));
        Assert.All(Step(default), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void GamepadSetsTheNamedAxesOnlyOutsideTheDeadzone()
    {
        var axes = new Dictionary<string, float>();
        SyntheticFingers.SetAxes(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.1f, 0.1f), RightStick = new Vector2(0.5f, 0.19f) }, axes);
        Assert.Empty(axes);

        SyntheticFingers.SetAxes(new DeviceState { GamepadAvailable = true, LeftStick = new Vector2(0.5f, -0.6f), RightStick = new Vector2(0f, 0.8f) }, axes);
        Assert.Equal(0.5f, axes["Horizontal"]);
        Assert.Equal(0.6f, axes["Vertical"]);
        Assert.Equal(-0.8f, axes["Aim"]);
    }
}
