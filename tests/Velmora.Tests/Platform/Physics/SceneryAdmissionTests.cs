using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Core;
using Xunit;

namespace Velmora.Tests.Platform.Physics;

/// <summary>
/// Static scenery in a pile joins Jitter's world only as a dynamic body nears it; whichever way the two come
/// together, the body must still meet the scenery as if it had been there all along. Each wall here is a pile
/// whose last box waits.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SceneryAdmissionTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private PhysicsWorld World => _scene.Engine.Scene.PhysicsWorld;

    public enum Meeting
    {
        BodySwimsIn,
        WallPlacedByCode,
        WallMadeNextToIt,
        BodyStopsBeingKinematic,
        BodyTurnsSolid,
    }

    [Theory]
    [InlineData(Meeting.BodySwimsIn)]
    [InlineData(Meeting.WallPlacedByCode)]
    [InlineData(Meeting.WallMadeNextToIt)]
    [InlineData(Meeting.BodyStopsBeingKinematic)]
    [InlineData(Meeting.BodyTurnsSolid)]
    public void ABodyMeetsScenery(Meeting meeting)
    {
        GameObject ball = _scene.Ball("Ball", Vector3.Zero, 0.5f, mass: 1f, trigger: meeting == Meeting.BodyTurnsSolid);
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        body.FreezeRotation = true;
        GameObject? wall = meeting == Meeting.WallMadeNextToIt ? null : Wall(new Vector3(0, 0, meeting == Meeting.WallPlacedByCode ? 40f : 3f));
        body.IsKinematic = meeting == Meeting.BodyStopsBeingKinematic;
        _scene.Run(0.2f);
        Assert.Equal(wall == null ? 0 : 1, World.WaitingScenery);

        switch (meeting)
        {
            case Meeting.BodySwimsIn:
                body.Velocity = new Vector3(0, 0, 5f);
                break;
            case Meeting.WallPlacedByCode:
                wall!.Transform.Parent!.Position = new Vector3(0, 0, 0.9f);
                break;
            case Meeting.WallMadeNextToIt:
                wall = Wall(new Vector3(0, 0, 0.9f));
                break;
            case Meeting.BodyStopsBeingKinematic:
                wall!.Transform.Parent!.Position = new Vector3(0, 0, 0.9f);
                _scene.Run(0.2f);
                Assert.Equal(1, World.WaitingScenery);
                body.IsKinematic = false;
                break;
            case Meeting.BodyTurnsSolid:
                // Its shape is built again as a solid: the body's solids must follow.
                ball.GetComponent<SphereCollider>()!.IsTrigger = false;
                body.Velocity = new Vector3(0, 0, 5f);
                break;
        }

        ContactRecorder heard = wall!.AddComponent<ContactRecorder>();
        _scene.Run(1f);

        Assert.Equal(1, heard.Enters);
        Assert.Equal(0, World.WaitingScenery);

        // Pushed out, or stopped at the wall's face, not through it.
        Assert.True(ball.Transform.Position.Z < 0.5f + 0.05f + (meeting is Meeting.BodySwimsIn or Meeting.BodyTurnsSolid ? 2f : 0f), $"ball at {ball.Transform.Position}");
    }

    /// <summary>A pile of boxes under one parent; the last one, returned, waits outside Jitter's world.</summary>
    private GameObject Wall(Vector3 at)
    {
        GameObject parent = _scene.Add(new GameObject("Wall"));
        parent.Transform.Position = at;
        GameObject last = null!;
        for (int i = 0; i <= PhysicsWorld.Pile; i++)
        {
            last = _scene.Box("Brick" + i, at, new Vector3(4, 4, 1));
            last.Transform.SetParent(parent.Transform);
        }

        return last;
    }

    [Fact]
    public void ABodyInsideAPileFeelsSomeOfItAndTheWorldSaysSoOnce()
    {
        using var log = new LogLines();
        for (int i = 0; i < PhysicsWorld.SceneryPerLook + 50; i++)
        {
            _scene.Box("Pile" + i, new Vector3(0, 0, 2f), new Vector3(1, 1, 1 + (i * 0.001f)));
        }

        GameObject ball = _scene.Ball("Ball", new Vector3(0, 0, 0), 0.4f, mass: 1f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4f);
        _scene.Run(1f);

        Assert.Equal(50 - PhysicsWorld.Pile, World.WaitingScenery);
        Assert.True(ball.Transform.Position.Z < 1.5f, $"ball at {ball.Transform.Position}");
        Assert.Single(log.Lines, l => l.Contains("static colliders crowd one place", StringComparison.Ordinal));

        // Queries see the whole pile all the same: the nearest face is the longest box's.
        Assert.True(Velmora.Platform.Physics.Physics.Raycast(new Vector3(0, 0.45f, -5), Vector3.UnitZ, out RaycastHit hit, 20f));
        Assert.Equal(7f - (0.5f * (1 + ((PhysicsWorld.SceneryPerLook + 49) * 0.001f))), hit.Distance, 3);
    }

    [Fact]
    public void WaitingSceneryLeavesCleanly()
    {
        GameObject wall = Wall(new Vector3(0, 0, 30f));
        _scene.Run(0.1f);
        Assert.Equal(1, World.WaitingScenery);

        _scene.Engine.Scene.Destroy(wall.Transform.Parent!.GameObject);
        _scene.Run(0.1f);

        Assert.Equal(0, World.WaitingScenery);
        Assert.Equal(0, World.ColliderCount);
        Assert.False(Velmora.Platform.Physics.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 50f));
    }
}
