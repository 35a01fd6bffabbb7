/*
 * Casts rays at the shipped level's colliders to check its scenery: rocks collide as they look,
 * the diver's start and the schools' areas are open, and both ends are walled. Each test boots its
 * own engine and runs one frame before it queries anything. The rock test asks single colliders,
 * while the others ask the whole physics world through a layer mask. The diver's plane is x = 0,
 * so the world rays use only y and z.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Game.Level;

/// <summary>The shipped level's scenery as the diver, its fish and its arrows meet it.</summary>
[Collection(ProcessWide.Name)]
public class Level01RocksTests
{
    private static Engine Boot()
    {
        Engine engine = RepoContent.Boot(input: new FakeInput { Width = 1920, Height = 1080 });
        engine.Frame(1f / 60f);
        return engine;
    }

    [Fact]
    public void EveryRockCollidesAsTheShapeItShowsAndSeveralStandInTheDiversPlane()
    {
        Engine engine = Boot();
        Transform rocks = engine.Scene.Find("Rocks")!.Transform;
        int inPlane = 0;
        for (int i = 0; i < rocks.ChildCount; i++)
        {
            GameObject rock = rocks.GetChild(i).GameObject;
            PrimitiveMesh mesh = rock.GetComponent<MeshRenderer>()!.Mesh;
            Collider collider = Assert.Single(rock.Components.OfType<Collider>());
            Assert.Equal("Rocks", Layers.LayerToName(rock.Layer));
            // A sphere mesh needs an ellipsoid of radius 0.5 and any other mesh a box of size one
            // on each axis. The sizes are compared exactly, so a rock resized through its collider
            // fails here.
            Assert.True(mesh == PrimitiveMesh.Sphere
                ? collider is EllipsoidCollider { Radius: 0.5f }
                : collider is BoxCollider b && b.Size == Vector3.One, $"{rock.Name}: a {mesh} with a {collider.GetType().Name}");

            // In the plane when the line across x through the rock's middle enters it on one side of x = 0 and
            // leaves it on the other.
            Aabb box = collider.Bounds;
            var onPlane = new Vector3(0f, box.Center.Y, box.Center.Z);
            // A rock spanning x from -2 to 3 is met at 3 from the right and at -2 from the left,
            // so it counts. One spanning 1 to 5 is met at 5 and at 1, and 1 is not at or below 0,
            // so it does not.
            if (collider.Raycast(new Ray(onPlane + (Vector3.UnitX * 200f), -Vector3.UnitX), out RaycastHit near, 400f) && near.Point.X >= 0f
                && collider.Raycast(new Ray(onPlane - (Vector3.UnitX * 200f), Vector3.UnitX), out RaycastHit far, 400f) && far.Point.X <= 0f)
            {
                inPlane++;
            }
        }

        Assert.True(inPlane >= 8, $"{inPlane} rocks reach the diver's plane");
    }

    [Theory]
    [InlineData(0f, -3f, 0f, 1.5f)] // the diver's spawn point
    [InlineData(0f, -9f, -24f, 4f)] // the three schools' areas, about their middles
    [InlineData(0f, -3f, 16f, 4f)]
    [InlineData(0f, -13f, 48f, 4f)]
    public void TheSpawnPointAndTheSchoolsAreasAreClear(float x, float y, float z, float radius)
    {
        Boot();
        var centre = new Vector3(x, y, z);
        int solid = Layers.GetMask("Default", "Rocks");

        // Nothing solid within the radius in any of twelve directions of the plane.
        for (int k = 0; k < 12; k++)
        {
            // Steps of 30 degrees: k = 0 points along +z and k = 3 straight up.
            float a = k * MathF.PI / 6f;
            var direction = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            Assert.False(PhysicsQueries.Raycast(centre, direction, out RaycastHit hit, radius, solid), $"{hit.Collider?.Name} at {hit.Point}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BothEndsAreClosedFromTheSeabedToTheSurfaceJustPastTheEndOfThePlayArea(float way)
    {
        Boot();
        int solid = Layers.GetMask("Default", "Rocks");
        // Thirty heights one unit apart, each in the middle of its unit between the seabed's top
        // at -20 and y = 10.
        for (float y = -19.5f; y <= 9.5f; y += 1f)
        {
            // The ray covers distances 59 to 64 from the middle along z, and the hit must lie past
            // 60, so the wall's face has to stand between 60 and 64.
            var origin = new Vector3(0f, y, 59f * way);
            Assert.True(PhysicsQueries.Raycast(origin, Vector3.UnitZ * way, out RaycastHit hit, 5f, solid), $"open at y = {y}");
            Assert.True(MathF.Abs(hit.Point.Z) > 60f, $"{hit.Collider!.Name} reaches into the play area at y = {y}");
        }
    }
}
