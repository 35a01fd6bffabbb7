using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>Colliders on child objects follow their ancestors' code moves, however the tree was built or rebuilt.</summary>
public sealed class PoseSyncTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static GameObject Under(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>A root with a chain of plain parts down to a static box, and a branch of meshes beside it.</summary>
    private static (GameObject Root, GameObject Wall) Rig(int depth)
    {
        var root = new GameObject("Root");
        Transform parent = root.Transform;
        for (int i = 0; i < depth; i++)
        {
            parent = Under(parent, "Part" + i).Transform;
        }

        Transform meshes = Under(root.Transform, "Meshes").Transform;
        for (int i = 0; i < 20; i++)
        {
            Under(meshes, "Mesh" + i);
        }

        GameObject wall = Under(parent, "Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return (root, wall);
    }

    private static string? HitAt(float y)
    {
        return PhysicsQueries.Raycast(new Vector3(0f, y, -10f), Vector3.UnitZ, out RaycastHit hit, 100f) ? hit.Collider!.Name : null;
    }

    [Theory]
    [InlineData(0, "query")]
    [InlineData(3, "query")]
    [InlineData(0, "step")]
    [InlineData(3, "step")]
    public void AColliderUnderAMovedRootFollowsItIntoTheNextQueryAndStep(int depth, string seenBy)
    {
        (GameObject root, _) = Rig(depth);
        _scene.Add(root);
        GameObject ball = _scene.Ball("Ball", new Vector3(0f, 20f, 5f), mass: 1f);
        ContactRecorder contacts = ball.AddComponent<ContactRecorder>();
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.Equal("Wall", HitAt(0f));

        // Onto the ball, which has been waiting there untouched.
        root.Transform.Position = new Vector3(0f, 20f, 5f);

        if (seenBy == "query")
        {
            Assert.Null(HitAt(0f));
            Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 20f, -10f), Vector3.UnitZ, out RaycastHit hit, 100f));
            Assert.Equal(14f, hit.Distance, 0.01f);
        }
        else
        {
            _scene.Engine.Frame(PhysicsTestScene.Step);
            Assert.True(contacts.Enters > 0);
        }
    }

    [Theory]
    [InlineData("under another root", true, 20f)]
    [InlineData("under another root", false, 70f)]
    [InlineData("to the scene's roots", true, 70f)]
    public void AReparentedSubtreeFollowsItsNewAncestorsAndNotItsOldOnes(string where, bool worldPositionStays, float wallY)
    {
        var oldRoot = new GameObject("OldRoot");
        GameObject holder = Under(oldRoot.Transform, "Holder");
        GameObject wall = Under(holder.Transform, "Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var newRoot = new GameObject("NewRoot");
        newRoot.Transform.Position = new Vector3(0f, 50f, 0f);
        _scene.Add(oldRoot);
        _scene.Add(newRoot);
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.Equal("Wall", HitAt(0f));

        Transform carrier = where == "to the scene's roots" ? holder.Transform : newRoot.Transform;
        holder.Transform.SetParent(where == "to the scene's roots" ? null : newRoot.Transform, worldPositionStays);

        // Kept in the world under the new root (which stood at 50), the wall sits 50 below it; kept locally, at it.
        carrier.Position = new Vector3(0f, 70f, 0f);
        oldRoot.Transform.Position = new Vector3(0f, 90f, 0f);

        Assert.Null(HitAt(0f));
        Assert.Null(HitAt(90f));
        Assert.Equal("Wall", HitAt(wallY));
        Assert.False(oldRoot.Transform.HasLinksInTree);
        Assert.True(carrier.HasLinksInTree);
    }

    // A tree that lost its last collider is no longer walked on a move; one that gets a collider again is.
    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    public void ATreeForgetsCollidersThatLeaveAndFindsThemWhenTheyComeBack(string how)
    {
        (GameObject root, GameObject wall) = Rig(2);
        Transform holder = wall.Transform.Parent!;
        _scene.Add(root);
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.True(root.Transform.HasLinksInTree);

        if (how == "destroyed")
        {
            _scene.Engine.Scene.Destroy(wall);
        }
        else
        {
            wall.SetActive(false);
        }

        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.False(root.Transform.HasLinksInTree);
        Assert.Null(HitAt(0f));

        if (how == "destroyed")
        {
            var again = new GameObject("Wall");
            again.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            _scene.Engine.Scene.Add(again, holder);
        }
        else
        {
            wall.SetActive(true);
        }

        root.Transform.Position = new Vector3(0f, 30f, 0f);
        Assert.Equal("Wall", HitAt(30f));
        Assert.Null(HitAt(0f));
    }

    // A body on a child object: the root's move carries the child's body too, and the step starts from there.
    [Fact]
    public void ABodyOnAChildObjectFollowsItsRootsMove()
    {
        var root = new GameObject("Root");
        GameObject swimmer = Under(root.Transform, "Swimmer");
        swimmer.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody body = swimmer.AddComponent<Rigidbody>();
        body.UseGravity = false;
        _scene.Add(root);
        _scene.Engine.Frame(PhysicsTestScene.Step);

        root.Transform.Position = new Vector3(0f, 40f, 0f);
        Assert.Equal(40f, body.Position.Y, 0.001f);
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.Equal(40f, swimmer.Transform.Position.Y, 0.001f);
    }

    // A fish's frame: it casts (handing its last move over), moves, and the next fish's cast hands that over;
    // in a frame without a step the same body is moved and handed over again before the step reads it.
    [Fact]
    public void ABodyMovedQueriedAndMovedAgainStepsOnFromItsLastPlace()
    {
        GameObject ball = _scene.Ball("Ball", new Vector3(0f, 0f, 0f), mass: 1f);
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        _scene.Engine.Frame(PhysicsTestScene.Step);

        ball.Transform.Position = new Vector3(0f, 20f, 0f);
        Assert.Equal("Ball", HitAt(20f));
        ball.Transform.Position = new Vector3(0f, 40f, 0f);
        Assert.Null(HitAt(20f));
        Assert.Equal("Ball", HitAt(40f));
        ball.Transform.Position = new Vector3(0f, 60f, 0f);
        body.Velocity = new Vector3(0f, 0f, 1f);
        _scene.Engine.Frame(PhysicsTestScene.Step);

        Assert.Equal(60f, ball.Transform.Position.Y, 0.001f);
        Assert.Equal(PhysicsTestScene.Step, ball.Transform.Position.Z, 0.001f);
        Assert.Equal("Ball", HitAt(60f));
    }

    // Jitter's broad phase must see a body where code last put it, or the next step finds no pair to collide.
    [Fact]
    public void ABodyMovedQueriedAndMovedOntoARockMeetsItInTheNextStep()
    {
        GameObject rock = _scene.Box("Rock", new Vector3(0f, 50f, 30f), new Vector3(2f, 2f, 2f));
        ContactRecorder heard = rock.AddComponent<ContactRecorder>();
        GameObject ball = _scene.Ball("Ball", Vector3.Zero, mass: 1f);
        _scene.Run(0.1f);

        ball.Transform.Position = new Vector3(0f, 20f, 10f);
        Assert.Equal("Ball", HitAt(20f));
        ball.Transform.Position = new Vector3(0f, 50f, 29f);
        _scene.Engine.Scene.PhysicsWorld.Step(PhysicsTestScene.Step);

        Assert.Equal(1, heard.Enters);
    }

    // A cast hands over only the moves in the layers it looks into; whatever a move's route into a layer, the
    // cast into that layer must see it, and a move no cast looked at still reaches the next step.
    [Theory]
    [InlineData("a body's own collider")]
    [InlineData("a collider under a moved body")]
    [InlineData("a collider whose layer changed after the move")]
    [InlineData("a collider added by code")]
    [InlineData("the collider's own ray")]
    public void ACastIntoALayerSeesEveryCodeMoveWaitingInIt(string route)
    {
        const int Seen = 9;
        const int Elsewhere = 8;
        const int Empty = 10;
        var root = new GameObject("Root");
        root.AddComponent<Rigidbody>().UseGravity = false;
        GameObject part = Under(root.Transform, "Part");
        part.Layer = Seen;
        part.AddComponent<SphereCollider>().Radius = 0.5f;
        _scene.Add(root);
        GameObject ball = _scene.Ball("Ball", Vector3.Zero, mass: 1f, layer: route.Contains("layer changed") ? Elsewhere : Seen);
        _scene.Engine.Frame(PhysicsTestScene.Step);

        Collider moved = ball.GetComponent<SphereCollider>()!;
        if (route.Contains("under a moved body"))
        {
            root.Transform.Position = new Vector3(0f, 20f, 0f);
            moved = part.GetComponent<SphereCollider>()!;
        }
        else if (route.Contains("added"))
        {
            var added = new GameObject("Added") { Layer = Seen };
            added.Transform.Position = new Vector3(0f, 20f, 0f);
            moved = added.AddComponent<SphereCollider>();
            _scene.Add(added);
        }
        else
        {
            ball.Transform.Position = new Vector3(0f, 20f, 0f);
        }

        // A cast into an empty layer first leaves the move waiting.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, 20f, -10f), Vector3.UnitZ, out _, 100f, 1 << Empty));
        if (route.Contains("layer changed"))
        {
            ball.Layer = Seen;
        }

        if (route.Contains("own ray"))
        {
            Assert.True(moved.Raycast(new Ray(new Vector3(0f, 20f, -10f), Vector3.UnitZ), out RaycastHit own, 100f));
            Assert.Equal(9.5f, own.Distance, 0.01f);
            return;
        }

        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 20f, -10f), Vector3.UnitZ, out RaycastHit hit, 100f, 1 << Seen));
        Assert.Same(moved, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 0.01f);
    }

    [Fact]
    public void AMoveNoCastLookedAtReachesTheNextStep()
    {
        GameObject rock = _scene.Box("Rock", new Vector3(0f, 50f, 30f), new Vector3(2f, 2f, 2f), layer: 9);
        ContactRecorder heard = rock.AddComponent<ContactRecorder>();
        GameObject ball = _scene.Ball("Ball", Vector3.Zero, mass: 1f, layer: 8);
        _scene.Run(0.1f);

        ball.Transform.Position = new Vector3(0f, 50f, 29f);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 50f, 0f), Vector3.UnitZ, out RaycastHit hit, 100f, 1 << 9));
        Assert.Equal("Rock", hit.Collider!.Name);
        _scene.Engine.Frame(PhysicsTestScene.Step);

        Assert.Equal(1, heard.Enters);
        Assert.Equal(50f, ball.Transform.Position.Y, 0.001f);
    }
}
