/*
 * Checks how the diver's mover turns stick and body velocity into speed, tilt and facing. MoverRig
 * wraps a DiverScene and exposes the mover, its rigid body and the two transforms it turns: pitch
 * is read from the main one, roll and yaw from the rotational one. A test sets a velocity, a tilt
 * or the stick, runs a frame or two and compares exact numbers. By default the rig switches easing
 * off, so that a velocity set by hand survives the physics step; tests about easing or driving
 * pass an acceleration.
 */
using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Diver;

/// <summary>A started diver whose mover's parts the tests read and set directly; the move stick comes from a finger on the left half.</summary>
internal sealed class MoverRig
{
    /// <summary>
    /// An acceleration of 0 makes the mover's easing do nothing. The other constructor leaves the
    /// authored value in place when it gets null.
    /// </summary>
    public MoverRig(float acceleration = 0f)
        : this(new DiverScene(), acceleration)
    {
    }

    /// <summary>The mover of an existing scene's diver, easing as authored unless told otherwise.</summary>
    public MoverRig(DiverScene scene, float? acceleration = null)
    {
        Scene = scene;
        Mover = Scene.Player.GetComponent<PlayerMover>()!;
        Body = Scene.Player.GetComponent<Rigidbody>()!;
        // In TestDiver the main transform is the diver's root and the rotational one its "Rig"
        // child, so the rig's yaw and roll are applied inside the root's pitch.
        Main = Authoring.Get<Transform>(Mover, "_mainTransform");
        Rotational = Authoring.Get<Transform>(Mover, "_rotationalTransform");

        // With no easing the body keeps whatever velocity a test gives it.
        if (acceleration is float a)
        {
            Mover.Set("_velocityAcceleration", a);
        }

        // The diver came in the level's first frame; its first physics step is the frame after next.
        Frames(1);
    }

    public DiverScene Scene { get; }

    public PlayerMover Mover { get; }

    public Rigidbody Body { get; }

    public Transform Main { get; }

    public Transform Rotational { get; }

    public float Pitch => Signed(Main.LocalEulerAngles.X);

    public float Roll => Signed(Rotational.LocalEulerAngles.Z);

    public float Yaw => Rotational.LocalEulerAngles.Y;

    /// <summary>Puts a finger down on the left half and moves it by (dx, dy) pixels: any travel is full deflection.</summary>
    public void Stick(float dx, float dy)
    {
        // Two frames are needed: the first sets where the finger went down, the second gives the
        // travel from there. No Ended touch follows, and the deflection stays in force in later
        // frames.
        Scene.Level.Frame(DiverScene.At(0, 300f, 500f, TouchPhase.Began));
        Scene.Level.Frame(DiverScene.At(0, 300f + dx, 500f + dy, TouchPhase.Moved));
    }

    public void Frames(int count) => Scene.Level.Frames(count);

    // Euler angles read back in 0..360; tilts read better in -180..180.
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

[Collection(ProcessWide.Name)]
public class PlayerMoverTests
{
    /// <summary>
    /// The signs belong to the facing: travelling up pitches by -89 at yaw 0 and by +89 at yaw 180,
    /// and the roll flips along with it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -89f, 90f)]
    [InlineData(0f, -1f, 89f, -90f)]
    [InlineData(180f, 1f, 89f, -90f)]
    [InlineData(180f, -1f, -89f, 90f)]
    public void TheBodyTiltsTowardTheVerticalTravelByTheTable(float yaw, float direction, float pitch, float roll)
    {
        var rig = new MoverRig();
        rig.Scene.Face(yaw);

        // Three parts up or down to four along: t = 0.6.
        rig.Body.Velocity = new Vector3(0f, 3f * direction, 4f);
        rig.Frames(2);

        // The body travels toward +z even in the rows with yaw 180, so this also shows that
        // velocity does not turn the diver.
        Assert.Equal(yaw, rig.Yaw);
        // The share is the vertical part of the speed: 3 / √(3² + 4²) = 0.6, which makes a pitch
        // of 0.6 × -89 = -53.4 and a roll of 0.6 × 90 = 54.
        Assert.Equal(0.6f * pitch, rig.Pitch, 3);
        Assert.Equal(0.6f * roll, rig.Roll, 3);
    }

    [Theory]
    [InlineData(1f, -89f, 90f)]
    [InlineData(-1f, 89f, -90f)]
    public void StraightUpOrDownFacingRightTiltsAllTheWay(float direction, float pitch, float roll)
    {
        var rig = new MoverRig();
        // Only the direction counts: 2 / 2 gives a share of 1 and so the full angles, though the
        // speed is lower than in the test above.
        rig.Body.Velocity = new Vector3(0f, 2f * direction, 0f);
        rig.Frames(2);

        Assert.Equal(pitch, rig.Pitch, 4);
        Assert.Equal(roll, rig.Roll, 4);
    }

    [Fact]
    public void ASquaredSpeedExactlyAtTheSleepValueCountsAsMoving()
    {
        var rig = new MoverRig();
        // 0.25 squared is exactly 0.0625 in binary, so the limit can be hit without rounding.
        // IsMoving needs the squared speed to be at least the sleep value.
        rig.Body.Velocity = new Vector3(0f, 0f, 0.25f);

        rig.Mover.Set("_velocitySleepValue", 0.0625f);
        Assert.True(rig.Mover.IsMoving);
        rig.Mover.Set("_velocitySleepValue", 0.0626f);
        Assert.False(rig.Mover.IsMoving);
    }

    [Fact]
    public void AVerticalSpeedExactlyAtTheThresholdLeavesTheTiltAsItWas()
    {
        var rig = new MoverRig();
        rig.Mover.Set("_yVelocityThresholdForRotation", 0.25f);
        // Tilts of 10 and 20 tell "left alone" from "straightened", which would read 0.
        rig.Main.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        rig.Rotational.LocalEulerAngles = new Vector3(0f, 0f, 20f);

        // The squared speed of 1.0625 keeps the diver moving, so the vertical threshold alone
        // decides here, and it must be exceeded, not just met.
        rig.Body.Velocity = new Vector3(0f, 0.25f, 1f);
        rig.Frames(2);

        Assert.Equal((10f, 20f), (rig.Pitch, rig.Roll));
    }

    /// <summary>
    /// The second row squares to about 0.00401, just over the limit. With the stick untouched the
    /// target is zero, so the velocity itself is the difference.
    /// </summary>
    [Theory]
    [InlineData(0.06321539f, false)]
    [InlineData(0.0633f, true)]
    public void OnlyADifferenceAbove0004FromTheTargetIsEased(float z, bool eased)
    {
        // (0, 1/512, 0.06321539) squares to exactly 0.004; easing all the way would stop it dead.
        var rig = new MoverRig(acceleration: 100f);
        var velocity = new Vector3(0f, 0.001953125f, z);
        rig.Body.Velocity = velocity;

        rig.Frames(1);

        Assert.Equal(eased ? Vector3.Zero : velocity, rig.Body.Velocity);
    }

    /// <summary>
    /// The share eased in a step is acceleration times step length: 50 × 0.02 = 1 and 500 × 0.02 =
    /// 10, which is cut to 1. Uncut, the speed would jump from 1 to 1 + 10 × 4 = 41.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 5f)]
    [InlineData(500f, 5f)]
    public void EasingOfZeroNeverMovesTheBodyAndOfOneOrMoreReachesTheTargetInOneStep(float acceleration, float speed)
    {
        var rig = new MoverRig(acceleration);

        // The stick asks for (0, 0, 5); the step after it was read eases the body.
        rig.Stick(40f, 0f);
        // Set after the stick, because the stick's own two frames may already have eased the body.
        rig.Body.Velocity = new Vector3(0f, 0f, 1f);
        rig.Frames(1);

        Assert.Equal(new Vector3(0f, 0f, speed), rig.Body.Velocity);
    }

    [Fact]
    public void TouchingSomethingWithTheStickLevelGivesNoTiltWhateverTheBodyDoes()
    {
        var rig = new MoverRig();
        BoxCollider rock = new GameObject("Rock").AddComponent<BoxCollider>();
        // The contact is put straight into the mover's list, so no real collision has to be
        // staged.
        Authoring.Get<List<Collision>>(rig.Mover, "collisions").Add(new Collision(rock));
        rig.Stick(40f, 0f);
        rig.Main.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        rig.Rotational.LocalEulerAngles = new Vector3(0f, 0f, 40f);

        // Without the contact this velocity would tilt the diver all the way, as in the
        // straight-up test.
        rig.Body.Velocity = new Vector3(0f, 3f, 0f);
        rig.Frames(1);

        Assert.Equal((0f, 0f), (rig.Pitch, rig.Roll));
    }

    [Fact]
    public void AVerticalStickKeepsTheFacing()
    {
        var rig = new MoverRig();
        rig.Scene.Face(180f);

        // A stick with no sideways part names no side. Starting from 180 makes an unwanted turn
        // back to 0 visible.
        rig.Stick(0f, 40f);
        rig.Frames(5);

        Assert.Equal(180f, rig.Yaw);
    }

    [Fact]
    public void AtRestTheBodyStraightensInOneFrameAndKeepsItsFacing()
    {
        var rig = new MoverRig();
        rig.Scene.Face(180f);
        rig.Main.LocalEulerAngles = new Vector3(40f, 0f, 0f);
        // The assignment replaces all three angles, so the yaw of 180 must be repeated here or the
        // facing would be lost.
        rig.Rotational.LocalEulerAngles = new Vector3(0f, 180f, 50f);

        // The squared speed is 0.02: not zero, but low enough to count as rest.
        rig.Body.Velocity = new Vector3(0f, 0.1f, 0.1f);
        rig.Frames(2);

        Assert.Equal((0f, 0f, 180f), (rig.Pitch, rig.Roll, rig.Yaw));
    }

    [Fact]
    public void AimingStopsAndStraightensAndTheStickOnlyTurnsTheDiver()
    {
        var rig = new MoverRig(acceleration: 4f);
        rig.Body.Velocity = new Vector3(0f, 3f, 4f);
        rig.Frames(2);
        Assert.NotEqual(0f, rig.Pitch);

        rig.Scene.Player.SetAiming();

        // No frame has run since SetAiming, so stopping and straightening happen inside the state
        // change itself.
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal((0f, 0f), (rig.Pitch, rig.Roll));
        Vector3 at = rig.Main.Position;
        rig.Stick(-40f, 30f);
        rig.Frames(10);
        // The stick's leftward part turns the diver to 180 while its position stays put over all
        // twelve frames.
        Assert.Equal(180f, rig.Yaw);
        Assert.Equal(at, rig.Main.Position);
        Assert.False(rig.Mover.IsMoving);

        // No new touch is sent: the deflection given during the aim is still held and moves the
        // diver once the state is Default again.
        rig.Scene.Player.SetPlayerState(PlayerBehaiourState.Default);
        rig.Frames(10);
        Assert.NotEqual(at, rig.Main.Position);
    }

    [Fact]
    public void LefRightSideIsPlusOneOnlyForAYawOfExactlyZero()
    {
        var rig = new MoverRig();
        Assert.Equal(1, rig.Mover.LefRightSide);
        rig.Scene.Face(180f);
        Assert.Equal(-1, rig.Mover.LefRightSide);
        // The comparison has no tolerance, so a facing of +z must be stored as exactly 0; a
        // thousandth of a degree already counts as the other side.
        rig.Scene.Face(0.001f);
        Assert.Equal(-1, rig.Mover.LefRightSide);
    }

    [Fact]
    public void TheStickDrivesWorldZAndYAtTheSwimmingSpeedAndNeverX()
    {
        // 1000 is far beyond a full share per step, so one step brings the body to the stick's
        // speed.
        var rig = new MoverRig(acceleration: 1000f);
        rig.Stick(30f, 40f);
        rig.Frames(1);

        Vector3 v = rig.Body.Velocity;
        Assert.Equal(0f, v.X);
        // Travel (30, 40) has length 50 and becomes the direction (0.6, 0.8); at a speed of 5 that
        // is 3 along z and 4 along y.
        Assert.Equal(3f, v.Z, 4);
        Assert.Equal(4f, v.Y, 4);
        Assert.Equal(0f, rig.Main.Position.X);
    }
}
