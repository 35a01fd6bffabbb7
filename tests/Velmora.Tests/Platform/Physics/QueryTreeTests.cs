using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Xunit;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>
/// Queries search one tree per layer group; these compare them with a test of every collider in turn, each
/// filtered by mask and trigger flag.
/// </summary>
public sealed class QueryTreeTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Rocks, swimmers, triggers and a body moved by code, over four layers; rays and sweeps in every direction.</summary>
    [Fact]
    public void CastsOnAMixedSceneMatchASearchOfTheWholeTree()
    {
        int fish = Layers.NameToLayer("Fish");
        const int rocks = 9;
        const int area = 12;
        var random = new Random(7);
        var rockObjects = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            rockObjects.Add(_scene.Box("Rock" + i, Point(random, 20f), new Vector3(1f + (2f * random.NextSingle()), 1f, 1.5f), layer: i % 3 == 0 ? 0 : rocks));
        }

        var swimmers = new List<Rigidbody>();
        for (int i = 0; i < 80; i++)
        {
            swimmers.Add(_scene.Ball("Fish" + i, Point(random, 20f), 0.3f, mass: 1f, layer: i % 4 == 0 ? 0 : fish).GetComponent<Rigidbody>()!);
            swimmers[^1].Velocity = Direction(random) * 2f;
        }

        GameObject areaObject = _scene.Ball("Area", Vector3.Zero, 12f, layer: area, trigger: true);
        GameObject zone = _scene.Box("Zone", new Vector3(3, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var all = new List<Collider>();
        foreach (GameObject go in rockObjects.Concat(swimmers.Select(s => s.GameObject)).Append(areaObject).Append(zone))
        {
            all.Add(go.GetComponent<Collider>()!);
        }

        _scene.Run(0.5f);

        // Moves made between steps: a body placed by code, a swimmer that changes layer, a rock that moves.
        swimmers[1].Transform.Position += new Vector3(0.5f, 0f, 0f);
        swimmers[2].GameObject.Layer = rocks;
        rockObjects[1].Transform.Position += new Vector3(0f, 3f, 0f);

        int[] masks = [PhysicsQueries.AllLayers, ~(1 << fish), 1 << fish, (1 << rocks) | (1 << area), 0];
        int hits = 0;
        foreach (bool triggers in new[] { false, true })
        {
            PhysicsQueries.QueriesHitTriggers = triggers;
            for (int i = 0; i < 300; i++)
            {
                Vector3 origin = Point(random, 22f);
                Vector3 direction = Direction(random);
                float reach = 4f + (20f * random.NextSingle());
                int mask = masks[i % masks.Length];
                float radius = i % 2 == 0 ? 0f : 0.25f + random.NextSingle();
                bool found = radius > 0f
                    ? PhysicsQueries.SphereCast(origin, radius, direction, out RaycastHit hit, reach, mask)
                    : PhysicsQueries.Raycast(origin, direction, out hit, reach, mask);
                bool expected = EveryCollider(all, origin, radius, direction, reach, mask, triggers, out Collider? collider, out float distance);
                Assert.Equal(expected, found);
                if (found)
                {
                    hits++;
                    Assert.Same(collider, hit.Collider);
                    Assert.Equal(distance, hit.Distance);
                }
            }
        }

        // Enough of the casts met something for the comparison to mean anything.
        Assert.True(hits > 50, $"only {hits} hits");
    }

    [Fact]
    public void AColliderChangingLayerIsFoundUnderItsNewLayerAtOnce()
    {
        const int rocks = 9;
        GameObject box = _scene.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        _scene.Run(PhysicsTestScene.Step);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 0));

        box.Layer = rocks;
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 0));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 10f, 1 << rocks));
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    /// <summary>
    /// A body placed by code, a hair (inside its leaf's margin) or far: its bounds, the queries and the next
    /// step's contacts all see it where it was put.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(6f)]
    public void ABodyPlacedByCodeIsWhereItWasPut(float shift)
    {
        GameObject wall = _scene.Box("Wall", new Vector3(0, 0, 6.5f), new Vector3(4, 4, 1));
        ContactRecorder heard = wall.AddComponent<ContactRecorder>();
        GameObject ball = _scene.Ball("Ball", new Vector3(0, 0, 0), 0.5f, mass: 1f);
        ball.GetComponent<Rigidbody>()!.FreezeRotation = true;
        _scene.Run(PhysicsTestScene.Step);

        ball.Transform.Position = new Vector3(0, 0, shift);
        Assert.Equal(shift, ball.GetComponent<SphereCollider>()!.Bounds.Center.Z, 4);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out RaycastHit hit, 20f));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(5f + shift - 0.5f, hit.Distance, 3);

        // Far enough to touch the wall: the very next step hears it.
        _scene.Engine.Scene.PhysicsWorld.Step(PhysicsTestScene.Step);
        Assert.Equal(shift > 1f ? 1 : 0, heard.Enters);
    }

    /// <summary>The plain search: every collider's shape in turn, each tested against the mask and the trigger rule.</summary>
    private static bool EveryCollider(List<Collider> all, Vector3 origin, float radius, Vector3 direction, float reach, int mask, bool triggers, out Collider? collider, out float distance)
    {
        JVector o = origin.ToJitter();
        JVector d = Vector3.Normalize(direction).ToJitter();
        collider = null;
        distance = reach;
        foreach (Collider c in all)
        {
            if (c.Shape is not { } shape || (mask & (1 << c.GameObject.Layer)) == 0 || (!triggers && c.IsTrigger))
            {
                continue;
            }

            float lambda;
            bool hit = radius > 0f
                ? shape.Sweep(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, o, d, out _, out _, out _, out lambda)
                : shape.RayCast(o, d, out _, out lambda);
            if (hit && lambda > 0f && lambda < distance)
            {
                collider = c;
                distance = lambda;
            }
        }

        return collider != null;
    }

    private static Vector3 Point(Random random, float half) =>
        new((random.NextSingle() - 0.5f) * 4f, (random.NextSingle() - 0.5f) * 2f * half, (random.NextSingle() - 0.5f) * 2f * half);

    private static Vector3 Direction(Random random) =>
        Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
}
