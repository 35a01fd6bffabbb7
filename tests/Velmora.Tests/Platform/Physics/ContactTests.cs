/*
 * Checks which objects hear trigger and collision events, how often, and that each contact begun
 * is also ended. Tests place boxes and balls in a PhysicsTestScene, attach a ContactRecorder to
 * the objects that should hear something, run the simulation for some seconds and read the
 * recorders. Triggers, Enters and Exits hold what was heard, while Open holds the collisions that
 * have begun and not yet ended. A recorder has to be attached before the run whose events it
 * should log.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static ContactRecorder Record(GameObject go) => go.AddComponent<ContactRecorder>();

    /// <summary>
    /// The three setups put the trigger on the still object, on the moving body itself, or on a
    /// child of that body, and share one set of checks.
    /// </summary>
    [Theory]
    [InlineData("static trigger, moving ball")]
    [InlineData("trigger on a moving body, static rock")]
    [InlineData("trigger on a moving body's child, static rock")]
    public void ATriggerOverlapCallsOnTriggerEnterOnceOnEachSide(string setup)
    {
        GameObject mover;
        GameObject still;
        GameObject moverHears;
        Collider moverCollider;
        if (setup == "static trigger, moving ball")
        {
            still = _scene.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
            mover = _scene.Ball("Ball", Vector3.Zero, mass: 1f);
            moverHears = mover;
            moverCollider = mover.GetComponent<Collider>()!;
        }
        else
        {
            still = _scene.Box("Rock", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            mover = new GameObject("Arrow");
            // Gravity would pull the arrow off its straight path to the rock and spoil the
            // distance checked below.
            mover.AddComponent<Rigidbody>().UseGravity = false;
            GameObject holder = mover;
            if (setup.Contains("child", StringComparison.Ordinal))
            {
                holder = new GameObject("Tip");
                // Not keeping the world position leaves the tip at the arrow's own origin, so it
                // flies the same path in both arrow setups.
                holder.Transform.SetParent(mover.Transform, worldPositionStays: false);
            }

            SphereCollider tip = holder.AddComponent<SphereCollider>();
            tip.IsTrigger = true;
            moverCollider = tip;
            moverHears = holder;
            _scene.Add(mover);
        }

        ContactRecorder stillLog = Record(still);
        ContactRecorder moverLog = Record(moverHears);
        // Only in the child setup do the collider and the body sit on different objects. Otherwise
        // one recorder serves both roles, as a second on the same object would log the events
        // twice.
        ContactRecorder bodyLog = moverHears == mover ? moverLog : Record(mover);
        Rigidbody body = mover.GetComponent<Rigidbody>()!;

        body.Velocity = new Vector3(0, 0, 5);
        // At speed 5 the mover covers 10 units in 2 seconds and crosses the box, which fills z
        // from 4 to 6.
        _scene.Run(2f);
        Assert.Equal(10f, mover.Transform.Position.Z, 0.1f); // no collision response: it flew through
        Assert.Equal(new[] { moverCollider }, stillLog.Triggers);
        Assert.Equal(new[] { still.GetComponent<Collider>()! }, moverLog.Triggers);
        Assert.Single(bodyLog.Triggers); // the body's object hears its child's trigger too, once
        // A trigger overlap must not be reported as a collision as well.
        Assert.Equal(0, stillLog.Enters + moverLog.Enters);

        // Coming back is a new overlap, heard once more on each side.
        body.Velocity = new Vector3(0, 0, -5);
        _scene.Run(2f);
        Assert.Equal(2, stillLog.Triggers.Count);
        Assert.Equal(2, moverLog.Triggers.Count);
    }

    /// <summary>
    /// The rock lies wholly inside the zone and neither has a body, so the overlap is there from
    /// the first step and must still stay silent.
    /// </summary>
    [Fact]
    public void StaticTriggersDoNotReportStaticScenery()
    {
        ContactRecorder zone = Record(_scene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true));
        ContactRecorder rock = Record(_scene.Box("Rock", Vector3.Zero, Vector3.One));

        _scene.Run(0.2f);

        Assert.Empty(zone.Triggers);
        Assert.Empty(rock.Triggers);
    }

    [Fact]
    public void CollisionEnterAndExitPairUpAndTheContactCountReturnsToZero()
    {
        GameObject ground = _scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        GameObject ball = _scene.Ball("Ball", new Vector3(0, 2, 0), mass: 1f, gravity: true);
        ContactRecorder groundLog = Record(ground);
        ContactRecorder ballLog = Record(ball);

        _scene.Run(1.5f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f); // resting on the ground
        // The ball goes on touching the ground for many steps, yet the start of the contact is
        // heard once.
        Assert.Equal(1, ballLog.Enters);
        Assert.Equal(1, groundLog.Enters);
        Collision onBall = Assert.Single(ballLog.Open);
        Assert.Same(ground.GetComponent<Collider>(), onBall.Collider);
        // The ground has no body, so the ball is told of a collider only; the ground, in turn, is
        // told of the ball's body.
        Assert.Null(onBall.Rigidbody);
        Assert.True(onBall.Normal.Y > 0.9f, $"normal {onBall.Normal} should point from the ground to the ball");
        Assert.Same(ball.GetComponent<Rigidbody>(), Assert.Single(groundLog.Open).Rigidbody);

        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        // Gravity goes off first so that the ball can't drop back and begin a second contact,
        // which would break the counts of one.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 3, 0);
        _scene.Run(1f);

        Assert.Equal((1, 1), (ballLog.Enters, ballLog.Exits));
        Assert.Equal((1, 1), (groundLog.Enters, groundLog.Exits));
        Assert.Empty(ballLog.Open);
        Assert.Empty(groundLog.Open);
        Assert.Equal(0, _scene.Engine.Scene.PhysicsWorld.ContactCount);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("collider disabled")]
    [InlineData("body removed from a child collider")]
    public void ABodyLeavingTheWorldEndsItsContactsForItsPartners(string how)
    {
        GameObject ground = _scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<Rigidbody>();
        // The collider sits on a child so that it and the body can be switched off separately. The
        // ball's recorder is on the body's object, not on the collider's.
        var shell = new GameObject("Shell");
        shell.Transform.SetParent(ball.Transform, worldPositionStays: false);
        shell.AddComponent<SphereCollider>();
        _scene.Add(ball);
        ContactRecorder groundLog = Record(ground);
        ContactRecorder ballLog = Record(ball);
        _scene.Run(1f);
        Assert.Single(groundLog.Open);
        Assert.Single(ballLog.Open);

        switch (how)
        {
            case "destroyed":
                _scene.Engine.Scene.Destroy(ball);
                break;
            case "deactivated":
                ball.SetActive(false);
                break;
            case "collider disabled":
                shell.GetComponent<Collider>()!.Enabled = false;
                break;
            default:
                // Here the shell stays active on the ground with its collider enabled, but no
                // longer belongs to a live body, so the contact heard through that body has to
                // end.
                ball.GetComponent<Rigidbody>()!.Enabled = false;
                break;
        }

        // The end of the contact is checked after further steps, not straight after the change.
        _scene.Run(0.1f);

        Assert.Empty(groundLog.Open);
        Assert.Equal(groundLog.Enters, groundLog.Exits);
        if (how is "collider disabled" or "body removed from a child collider")
        {
            // The body's own object is still live and hears the end of the contact it heard begin.
            Assert.Empty(ballLog.Open);
        }
    }

    [Fact]
    public void LayersTheMatrixKeepsApartNeitherCollideNorTrigger()
    {
        int fish = Layers.NameToLayer("Fish");
        Layers.IgnoreLayerCollision(fish, fish);
        ContactRecorder groundLog = Record(_scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: fish));
        ContactRecorder zoneLog = Record(_scene.Box("Zone", new Vector3(0, -3, 0), new Vector3(10, 1, 10), layer: fish, trigger: true));
        GameObject ball = _scene.Ball("Ball", new Vector3(0, 1, 0), mass: 1f, gravity: true, layer: fish);

        _scene.Run(1.5f);

        // The zone reaches down to -3.5 and the ball's radius is 0.5, so below -4 the ball has
        // passed right through both boxes, and the silent recorders prove something.
        Assert.True(ball.Transform.Position.Y < -4f, "the ball fell through the ground and the zone");
        Assert.Equal(0, groundLog.Enters);
        Assert.Empty(zoneLog.Triggers);
    }
}
