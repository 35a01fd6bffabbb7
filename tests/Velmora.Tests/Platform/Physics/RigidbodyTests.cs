/*
 * Runs rigid bodies through a real engine scene and compares what the component reports with
 * values worked out by hand or read from the physics body beneath it. xUnit builds a new instance
 * of the class for each test case and disposes it afterwards, so no case sees another's scene. The
 * tests share one path: place objects, set the body up, advance time with Frame or Run, then read
 * velocity and position back. Several expected numbers hold only for a 0.02 s step, so changing
 * the step means working them out again.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(ForceMode.VelocityChange, 0.1f, 3f, 3f)]
    [InlineData(ForceMode.VelocityChange, 50f, 3f, 3f)]
    [InlineData(ForceMode.Impulse, 0.5f, 3f, 6f)]
    [InlineData(ForceMode.Impulse, 3f, 3f, 1f)]
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)] // spread over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 5f, 10f, 0.2f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float mass, float amount, float speed)
    {
        Rigidbody rb = _scene.Ball("Ball", Vector3.Zero, mass: mass).GetComponent<Rigidbody>()!;

        // Impulse divides by mass (3 / 0.5 = 6), Force also multiplies by the step (10 × 0.02 / 2
        // = 0.1), Acceleration leaves mass out (10 × 0.02 = 0.2) and VelocityChange uses neither.
        rb.AddForce(new Vector3(0, 0, amount), mode);
        _scene.Engine.Frame(PhysicsTestScene.Step);

        Assert.Equal(speed, rb.Velocity.Z, 0.001f);
        // The new velocity already moves the body in the same step: a speed of 6 gives 0.12 after
        // 0.02 s.
        Assert.Equal(speed * PhysicsTestScene.Step, rb.Transform.Position.Z, 0.0005f);
    }

    [Fact]
    public void VelocityReadsMatchTheJitterBodyAtEveryStageOfPlay()
    {
        // The component answers reads from its own copy: it must never drift from the body's live velocities.
        _scene.Box("Rock", new Vector3(0, 0, 2), new Vector3(3, 3, 0.5f));
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        rb.FreezePositionY = true;
        // Set before the ball joins the scene, with Y frozen: X and Z must survive the entry,
        // while Y must read 0 afterwards.
        rb.Velocity = new Vector3(1, 2, 3);
        _scene.Add(ball);

        void Agrees(string stage)
        {
            Assert.True(rb.Body != null, stage);
            Assert.Equal(rb.Body!.Velocity.ToNumerics(), rb.Velocity);
            Assert.Equal(rb.Body.AngularVelocity.ToNumerics(), rb.AngularVelocity);
        }

        Agrees("entering the world with a frozen axis");
        Assert.Equal(0f, rb.Velocity.Y);
        // Adds 40 × 0.02 = 0.8 to a Z speed of 3. The rock's near face is at 1.75 and the ball's
        // radius 0.5, so they touch well within the next second.
        rb.AddForce(new Vector3(0, 0, 40), ForceMode.Acceleration);
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Agrees("after an acceleration");
        _scene.Run(1f);
        Agrees("after striking the rock");
        rb.FreezePositionY = false;
        rb.UseGravity = true;
        _scene.Run(0.2f);
        Agrees("after its settings changed");
        Assert.True(rb.Velocity.Y < 0f, "gravity pulls it once the axis is free");
    }

    [Fact]
    public void ABodyWithFrozenRotationAndXStaysUprightInThePlaneAfterHittingARock()
    {
        // A slanted rock deflects a box swimming at it; the freeze must keep it flat in y-z and unturned.
        var rock = new GameObject("Rock");
        rock.Transform.Position = new Vector3(0, 0, 4);
        rock.Transform.EulerAngles = new Vector3(25, 40, 15);
        rock.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1);
        _scene.Add(rock);

        var diver = new GameObject("Diver");
        diver.Transform.Position = new Vector3(0.3f, 0.4f, 0);
        diver.Transform.EulerAngles = new Vector3(0, 180, 0);
        // Kept before any physics runs, because the later comparison allows no tolerance.
        Quaternion turned = diver.Transform.Rotation;
        diver.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        Rigidbody rb = diver.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.FreezePositionX = true;
        _scene.Add(diver);
        // Must be attached before the run, or the strike would go uncounted.
        ContactRecorder log = diver.AddComponent<ContactRecorder>();

        rb.Velocity = new Vector3(2, 0, 3);
        // The frozen axis drops its share as soon as the velocity is written, before any step.
        Assert.Equal(0f, rb.Velocity.X);
        _scene.Run(3f);

        Assert.True(log.Enters > 0, "the diver reached the rock");
        Vector3 at = diver.Transform.Position;
        // A change of more than 0.1 in Y shows the slanted face turned the diver aside; merely
        // stopping in front of the rock would not pass.
        Assert.True(at.Z < 4f && MathF.Abs(at.Y - 0.4f) > 0.1f, $"the rock should have held it back and deflected it within the plane; it is at {at}");
        Assert.Equal(0.3f, diver.Transform.Position.X);
        Assert.Equal(turned, diver.Transform.Rotation);
        // The same turn can also be written as (180, 0, 180), so this checks that the angles read
        // back in the form they were set.
        Assert.Equal(new Vector3(0, 180, 0), diver.Transform.EulerAngles);
        Assert.Equal(0f, rb.AngularVelocity.Length());
    }

    [Theory]
    [InlineData(true, 0f, 0f, -9.81f, 0f)] // Jitter applies gravity a step late: within one step's worth
    [InlineData(false, 0f, 0f, 0f, 0f)]
    [InlineData(false, 1f, 10f, 0f, 3.64f)] // 10 × 0.98^50
    public void GravityAndDragShapeTheVelocity(bool gravity, float drag, float startZ, float expectedY, float expectedZ)
    {
        Rigidbody rb = _scene.Ball("Ball", Vector3.Zero, mass: 2f, gravity: gravity).GetComponent<Rigidbody>()!;
        rb.Drag = drag;
        rb.Velocity = new Vector3(0, 0, startZ);

        _scene.Run(1f);

        // One step of gravity is 9.81 × 0.02 = 0.196, which the 0.25 tolerance covers.
        Assert.Equal(expectedY, rb.Velocity.Y, 0.25f);
        Assert.Equal(expectedZ, rb.Velocity.Z, 0.01f);
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    [Fact]
    public void ASlowSwimmerNeverFallsAsleep()
    {
        Rigidbody rb = _scene.Ball("Fish", Vector3.Zero, mass: 1f).GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, 0.05f);

        _scene.Run(4f);

        // 0.05 m/s for 4 s is 0.2 m; a body put to sleep on the way would stop short.
        Assert.Equal(0.2f, rb.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void AKinematicBodyPushesWithoutBeingPushed()
    {
        GameObject wall = _scene.Box("Wall", new Vector3(0, 0, 2), new Vector3(4, 4, 0.5f));
        Rigidbody wallBody = wall.AddComponent<Rigidbody>();
        wallBody.IsKinematic = true;
        wallBody.Velocity = new Vector3(0, 0, -1);
        Rigidbody ball = _scene.Ball("Ball", Vector3.Zero, mass: 1f).GetComponent<Rigidbody>()!;

        _scene.Run(2f);

        // From Z 2 at -1 m/s for 2 s the wall ends at 0, so meeting the ball must not have slowed
        // it.
        Assert.Equal(0f, wall.Transform.Position.Z, 0.01f);
        Assert.True(ball.Transform.Position.Z < -0.7f, $"ball at {ball.Transform.Position} should have been pushed back");
    }
}
