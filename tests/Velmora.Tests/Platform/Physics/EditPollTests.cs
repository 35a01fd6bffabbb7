/*
 * Checks that a property changed on a still object arrives in the physics engine after one more
 * frame. The two theories share a pattern: three balls are placed 10 apart so that they don't
 * touch, a frame brings them into the world, and in half the cases the first then leaves. After
 * that the third ball is edited, one frame runs, and the result is read from Jitter's body, the
 * velocity or the collider's bounds. The frames between these stages matter, since each lets the
 * world take in one change before the next is made.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>
/// Edits made between steps reach Jitter at the next step without the object moving, also for a body or collider
/// that took the slot of one that left the world.
/// </summary>
public sealed class EditPollTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("mass", false)]
    [InlineData("mass", true)]
    [InlineData("drag", false)]
    [InlineData("drag", true)]
    [InlineData("gravity", false)]
    [InlineData("gravity", true)]
    [InlineData("kinematic", false)]
    [InlineData("kinematic", true)]
    [InlineData("freeze", false)]
    [InlineData("freeze", true)]
    [InlineData("force", false)]
    [InlineData("force", true)]
    public void AnEditToAStillBodyReachesTheNextStep(string edit, bool earlierBodyLeft)
    {
        GameObject first = _scene.Ball("First", new Vector3(-10, 0, 0), mass: 1f);
        _scene.Ball("Second", Vector3.Zero, mass: 1f);
        Rigidbody rb = _scene.Ball("Third", new Vector3(10, 0, 0), mass: 1f).GetComponent<Rigidbody>()!;
        _scene.Engine.Frame(PhysicsTestScene.Step);
        if (earlierBodyLeft)
        {
            // The last body takes the first one's slot.
            first.SetActive(false);
            // The removal needs a frame of its own, so that the third ball has already changed
            // slots when the edit is made.
            _scene.Engine.Frame(PhysicsTestScene.Step);
        }

        switch (edit)
        {
            case "mass":
                rb.Mass = 4f;
                break;
            case "drag":
                rb.Drag = 10f;
                break;
            case "gravity":
                rb.UseGravity = true;
                break;
            case "kinematic":
                rb.IsKinematic = true;
                break;
            case "freeze":
                rb.FreezeRotation = true;
                break;
            case "force":
                rb.AddForce(new Vector3(0, 0, 10), ForceMode.Acceleration);
                break;
        }

        _scene.Engine.Frame(PhysicsTestScene.Step);

        // This is Jitter's own body, so the checks on it see what was handed over and not just
        // what the component remembers.
        RigidBody body = rb.Body!;
        switch (edit)
        {
            case "mass":
                Assert.Equal(4f, body.Mass, 1e-4f);
                break;
            case "drag":
                // Jitter's damping is a share per step: a drag of 10 times the step of 0.02 s
                // gives 0.2. The force case comes to the same number, an acceleration of 10 over
                // one step.
                Assert.Equal(0.2f, body.Damping.linear, 1e-6f);
                break;
            case "gravity":
                Assert.True(body.AffectedByGravity);
                break;
            case "kinematic":
                Assert.Equal(MotionType.Kinematic, body.MotionType);
                break;
            case "freeze":
                // Masking with Angular leaves only the turning axes, so the check holds whatever
                // the body may do along the linear ones.
                Assert.Equal(MotionAxes.None, body.AllowedMotion & MotionAxes.Angular);
                break;
            case "force":
                Assert.Equal(0.2f, rb.Velocity.Z, 1e-4f);
                break;
        }
    }

    [Fact]
    public void AMassEditUndoneAfterAShapeWasAddedStillReachesTheStep()
    {
        // Adding the shape hands the edited mass over at once; the mass set back must still be noticed.
        GameObject go = _scene.Ball("Ball", Vector3.Zero, mass: 1f);
        Rigidbody rb = go.GetComponent<Rigidbody>()!;
        _scene.Engine.Frame(PhysicsTestScene.Step);

        rb.Mass = 4f;
        var child = new GameObject("Fin");
        child.AddComponent<SphereCollider>().Radius = 0.2f;
        child.Transform.SetParent(go.Transform, worldPositionStays: false);
        _scene.Add(child);
        // The value is thrown away; the read is there to bring the new shape in now, while the
        // mass is still 4. Without it the mass could go from 1 to 4 and back with nothing handed
        // over in between.
        _ = child.GetComponent<SphereCollider>()!.Bounds;
        rb.Mass = 1f;
        _scene.Engine.Frame(PhysicsTestScene.Step);

        // A check against the mass at the last frame would see 1 and 1, find no edit and leave the
        // body at 4.
        Assert.Equal(1f, rb.Body!.Mass, 1e-4f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AShapeEditToAStillColliderReachesTheNextStep(bool carried, bool earlierColliderLeft)
    {
        // Cases with a mass have a body that carries the collider; those with null test a collider
        // standing on its own.
        GameObject first = _scene.Ball("First", new Vector3(-10, 0, 0), mass: carried ? 1f : null);
        _scene.Ball("Second", Vector3.Zero, mass: carried ? 1f : null);
        SphereCollider sphere = _scene.Ball("Third", new Vector3(10, 0, 0), mass: carried ? 1f : null).GetComponent<SphereCollider>()!;
        _scene.Engine.Frame(PhysicsTestScene.Step);
        if (earlierColliderLeft)
        {
            first.SetActive(false);
            _scene.Engine.Frame(PhysicsTestScene.Step);
        }

        sphere.Radius = 2f;
        _scene.Engine.Frame(PhysicsTestScene.Step);

        // Extents are half sizes, so a sphere's extent along X equals its radius.
        Assert.Equal(2f, sphere.Bounds.Extents.X, 1e-3f);
    }
}
