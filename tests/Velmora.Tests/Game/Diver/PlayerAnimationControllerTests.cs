/*
 * Checks how the diver's animation follows its movement and its aiming, one frame at a time. The
 * tests build a DiverScene, push the body or the fire stick, advance the level and then read the
 * animator's parameter and layer weight or the chest bone's rotation. Order matters: a velocity is
 * set before the frame that should react to it. The last test needs no level and drives a
 * PlayerCollider on an object of its own. Being in the ProcessWide collection, the class does not
 * run in parallel with the others there.
 */
using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Diver;

/// <summary>The diver's animation through the level: idle and swimming by "IsSwimming", the aiming layer, the aiming pose.</summary>
[Collection(ProcessWide.Name)]
public class PlayerAnimationControllerTests
{
    /// <summary>
    /// The hash covers layer and state joined by a dot, so renaming either in
    /// TestAnimation.Controller would make the wait for swimming below run out.
    /// </summary>
    private static readonly int s_swimming = Animator.StringToHash("MainLayer.Swimming");

    private static Animator AnimatorOf(DiverScene scene) => scene.Player.GetComponent<Animator>()!;

    private static Transform Chest(DiverScene scene) => scene.Player.Transform.Find("Rig/Chest")!;

    /// <summary>
    /// The aim hangs under the chest by way of the gun, so turning the chest bone turns the aim
    /// with it.
    /// </summary>
    private static Transform Aim(DiverScene scene) => scene.Player.Transform.Find("Rig/Chest/Gun/Aim")!;

    /// <summary>A frame in which the diver moves (or rests): its body's speed decides, the stick left alone.</summary>
    private static void Frame(DiverScene scene, bool moving)
    {
        scene.Player.GetComponent<Rigidbody>()!.Velocity = moving ? new Vector3(0f, 0f, 3f) : Vector3.Zero;
        scene.Level.Frames(1);
    }

    private static bool Swimming(DiverScene scene) => AnimatorOf(scene).GetBool("IsSwimming");

    private static int Current(DiverScene scene) => AnimatorOf(scene).GetCurrentAnimatorStateInfo(0).fullPathHash;

    [Fact]
    public void IsSwimmingIsRaisedUntilSwimmingIsCurrentAndStandsWhileTheTransitionRuns()
    {
        var scene = new DiverScene();
        Frame(scene, moving: false);
        Assert.False(Swimming(scene));

        Frame(scene, moving: true);
        Assert.True(Swimming(scene));
        // One moving frame both raises the parameter and starts the transition, yet idle remains
        // the current state until the transition is over.
        Assert.True(AnimatorOf(scene).IsInTransition(0));

        // Still moving and not yet swimming: written again.
        AnimatorOf(scene).SetBool("IsSwimming", false);
        Frame(scene, moving: true);
        Assert.True(Swimming(scene));

        // Stopped before the transition has completed: the request stands until swimming is current.
        int frames = 0;
        // The transition takes 0.1 seconds and a frame 0.02, so about five frames are enough; the
        // limit of ten turns an endless wait into a failure.
        while (Current(scene) != s_swimming)
        {
            Frame(scene, moving: false);
            Assert.True(Swimming(scene));
            Assert.True(++frames < 10, "the transition never completed");
        }

        // With swimming current, the first frame at rest may lower the parameter.
        Frame(scene, moving: false);
        Assert.False(Swimming(scene));
    }

    [Fact]
    public void AimingLowersSwimmingRaisesTheAimingLayerAndHoldsBothUntilDefault()
    {
        var scene = new DiverScene();
        Frame(scene, moving: true);
        Assert.True(Swimming(scene));

        // Layer 1 is authored with weight 0, so a weight of 1 can only come from aiming.
        scene.HoldAim(0.5f);
        Assert.Equal((false, 1f), (Swimming(scene), AnimatorOf(scene).GetLayerWeight(1)));

        // No idle or swimming updates while aiming, however fast the body goes.
        for (int i = 0; i < 10; i++)
        {
            // 575 is where HoldAim(0.5) left the finger (500 + 150 × 0.5), so the aim is held
            // without changing.
            scene.Level.Frame(DiverScene.At(1, 1500f, 575f, TouchPhase.Stationary));
        }

        Assert.False(Swimming(scene));
        scene.ReleaseAim();
        Assert.Equal(0f, AnimatorOf(scene).GetLayerWeight(1));
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    [InlineData(180f, 0f)]
    [InlineData(180f, 1f)]
    public void AfterTheAimingPoseTheGunPointsAlongTheAim(float yaw, float aim)
    {
        var scene = new DiverScene();
        scene.Face(yaw);

        scene.HoldAim(aim);

        Vector3 direction = scene.Gun.AimingDirection;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Aim(scene).Forward), Vector3.Normalize(direction)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 0.5f, $"the gun points {degrees} degrees off the aim {direction}");
        // Full stick travel is 30 degrees of elevation, so an aim of -1 must give |Y| = 0.5 and
        // Asin(0.5) = 30.
        Assert.Equal(MathF.Abs(aim) * 30f, MathF.Asin(MathF.Abs(direction.Y)) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void AnAimAlongTheGunLeavesTheBoneAsItIs()
    {
        var scene = new DiverScene();
        scene.HoldAim(0.5f);
        Quaternion before = Chest(scene).Rotation;

        // The method is private, hence reflection. Handing it the gun's own forward asks for a
        // turn of zero degrees.
        typeof(PlayerAnimationController).GetMethod("AimAtTargetByDirection", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(scene.Player.GetComponent<PlayerAnimationController>(), [Aim(scene).Forward]);

        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a turn of about 0.05 degrees.
        Assert.True(Quaternion.Dot(before, Chest(scene).Rotation) > 0.9999999f);
    }

    [Fact]
    public void OutsideAimingTheBoneKeepsItsAnimatedPoseAndTheTurnOfTheAimIsNotKept()
    {
        var scene = new DiverScene();
        scene.HoldAim(1f);
        // Without this check the test would also pass if aiming had never turned the chest.
        Assert.NotEqual(Quaternion.Identity, Chest(scene).LocalRotation);

        scene.ReleaseAim();
        scene.Level.Frames(1);

        // The idle clip holds the chest still: the animation's pose, not the aim's.
        Assert.Equal(Quaternion.Identity, Chest(scene).LocalRotation);
    }

    [Fact]
    public void SwimThenDefaultRestoresTheAuthoredShapeExactly()
    {
        var engine = new Engine();
        var go = new GameObject("Hull");
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        PlayerCollider shapes = go.AddComponent<PlayerCollider>();
        var defaultCenter = new Vector3(0.1f, 0.2f, -0.15f);
        var defaultRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        // The fields are filled before the scene is loaded, so the component starts with them as
        // it would with authored values.
        shapes.Set("_collider", capsule).Set("_defaultCenter", defaultCenter).Set("_defaultRotation", defaultRotation)
            .Set("_swimCenter", new Vector3(0f, 0.5f, 0.3f)).Set("_swimRotation", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f));
        engine.Scene.Load([go]);
        float radius = capsule.Radius;

        shapes.SetState(PlayerCollider.PlayerColliderStates.Swim);
        Assert.Equal(new Vector3(0f, 0.5f, 0.3f), capsule.Center);
        shapes.SetState(PlayerCollider.PlayerColliderStates.Default);

        // The comparison has no tolerance: the default shape has to come back as the stored
        // values, not as a result of undoing the swim shape.
        Assert.Equal((defaultCenter, defaultRotation, radius), (capsule.Center, go.Transform.LocalRotation, capsule.Radius));
    }
}
