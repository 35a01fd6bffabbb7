/*
 * Checks how KeyFingers turns keys, pad buttons and the aim stick into touches: finger 1 swims,
 * finger 2 aims and fires. Each call to Step is one frame of 0.1 seconds on the same KeyFingers,
 * so the order of the calls in a test is the story it tells, and a result depends on the steps
 * before it.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Platform.InputTests;

public class KeyFingersTests
{
    private const int W = 1000;
    private const int H = 800;
    private const float Dt = 0.1f;

    /// <summary>
    /// On the 1000 by 800 screen the swim finger starts a quarter of the way across and at 0.4 of
    /// the height, the aim finger three quarters across and at half the height.
    /// </summary>
    private static readonly Vector2 s_moveStart = new(250, 320);
    private static readonly Vector2 s_aimStart = new(750, 400);

    /// <summary>
    /// These carry state from one Step to the next. xUnit makes a new instance of the class for
    /// each test case, so no finger or binding leaks into another.
    /// </summary>
    private readonly KeyFingers _fingers = new();
    private readonly InputBindings _bindings = new();
    private readonly InputFrame _frame = new() { ScreenWidth = W, ScreenHeight = H };

    /// <summary>One frame with these keys held (and those in <paramref name="down"/> pressed this frame).</summary>
    private List<Touch> Step(Key[] held, Key[]? down = null, float aimStick = 0f)
    {
        _frame.Clear();
        foreach (Key k in held)
        {
            _frame.KeysHeld[(int)k] = true;
        }

        foreach (Key k in down ?? [])
        {
            _frame.KeysHeld[(int)k] = _frame.KeysDown[(int)k] = true;
        }

        // Update reads the keys from the frame and puts its touches into that same frame. The list
        // returned is the frame's own and not a copy, so read what you need before the next Step.
        _fingers.Update(_frame, _bindings, Dt, aimStick);
        return _frame.Touches;
    }

    /// <summary>
    /// Two keys at right angles give 0.7071 on each axis, so a diagonal push is as long as a
    /// straight one. Opposite keys cancel to no offset, yet the finger still goes down.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.PadDown, Key.PadLeft }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void SwimKeysAndTheDPadPushFingerOneFromItsLeftHalfStart(Key[] keys, float dx, float dy)
    {
        // The first frame only puts the finger down at its start; the push shows from the second
        // frame on, so the same keys are stepped twice.
        Assert.Equal(new Touch(1, s_moveStart, TouchPhase.Began), Assert.Single(Step(keys)));

        Touch pushed = Assert.Single(Step(keys));
        Vector2 offset = pushed.Position - s_moveStart;
        Assert.Equal(dx * KeyFingers.MoveTravel, offset.X, 3);
        Assert.Equal(dy * KeyFingers.MoveTravel, offset.Y, 3);

        Touch ended = Assert.Single(Step([]));
        Assert.Equal(new Touch(1, pushed.Position, TouchPhase.Ended), ended);
    }

    [Fact]
    public void ARebindingMovesOnTheNewKeyAndNoLongerOnTheOld()
    {
        _bindings.Bind(InputAction.SwimUp, Key.I);

        Assert.Empty(Step([Key.W]));
        Assert.Equal(TouchPhase.Began, Assert.Single(Step([Key.I])).Phase);
        Assert.Equal(s_moveStart + new Vector2(0, KeyFingers.MoveTravel), Assert.Single(Step([Key.I])).Position);
    }

    [Fact]
    public void TheAimKeyHoldsFingerTwoWhoseHeightTheAimKeysMoveUntilTheScreenEdge()
    {
        Assert.Equal(new Touch(2, s_aimStart, TouchPhase.Began), Assert.Single(Step([Key.Space])));

        // One second of Up: 150 px higher.
        for (int i = 0; i < 10; i++)
        {
            Step([Key.Space, Key.Up]);
        }

        Assert.Equal(550f, Step([Key.Space])[0].Position.Y, 2);

        // Held far past the top it stops there, and Down comes back at once.
        for (int i = 0; i < 40; i++)
        {
            // Forty frames at 15 px each would add 600 px to 550, well past the 800 px height. One
            // frame of Down then gives 785, which shows that the stored height itself is limited
            // and no excess has to be worked off first.
            Step([Key.Space, Key.Up]);
        }

        Assert.Equal(H, Step([Key.Space])[0].Position.Y, 2);
        Assert.Equal(H - 15f, Step([Key.Space, Key.Down])[0].Position.Y, 2);
        Assert.Equal(new Touch(2, new Vector2(750, H - 15f), TouchPhase.Ended), Assert.Single(Step([])));

        // The next hold starts at the centre again; the pad's trigger holds it too, its stick setting the height.
        Assert.Equal(s_aimStart, Assert.Single(Step([Key.PadRightTrigger])).Position);
        Assert.Equal(s_aimStart.Y + (0.5f * KeyFingers.StickAimTravel * H), Assert.Single(Step([Key.PadRightTrigger], aimStick: 0.5f)).Position.Y, 3);
    }

    [Fact]
    public void FireWhileAimingIsTheShotAndTheAimWaitsForTheAimKeyToBeLetGo()
    {
        Step([Key.Space]);
        Step([Key.Space, Key.Up]);

        // Firing lifts finger 2 although the aim key is still held. Holding on then gives no
        // touch, and a new aim begins only after a frame without the key.
        Touch shot = Assert.Single(Step([Key.Space], down: [Key.F]));
        Assert.Equal((2, TouchPhase.Ended), (shot.FingerId, shot.Phase));
        Assert.Empty(Step([Key.Space]));
        Assert.Empty(Step([]));
        Assert.Equal(TouchPhase.Began, Assert.Single(Step([Key.Space])).Phase);
    }

    [Fact]
    public void FireWithNoAimHeldIsAStraightShotOverTwoFrames()
    {
        Assert.Equal(new Touch(2, s_aimStart, TouchPhase.Began), Assert.Single(Step([], down: [Key.F])));
        // A finger goes down in one frame and up in the next, so the shot takes two. F still held
        // after that does not fire again.
        Assert.Equal(new Touch(2, s_aimStart, TouchPhase.Ended), Assert.Single(Step([Key.F])));
        Assert.Empty(Step([Key.F]));

        // The pad's bound shoulder fires the same way.
        Assert.Equal(TouchPhase.Began, Assert.Single(Step([], down: [Key.PadRightShoulder])).Phase);
        // No key is held here, so the shot ends by itself once it has begun.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Step([])).Phase);
    }
}
