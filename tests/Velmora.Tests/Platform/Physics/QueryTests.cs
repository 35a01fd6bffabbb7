/*
 * Checks what world ray casts, sphere casts, single-collider rays and point tests report, in
 * scenes small enough to work out by hand: which collider, how far, at what point and with what
 * normal. Tests place boxes and balls through PhysicsTestScene and usually query straight away
 * without a step, so they also demand that new and moved colliders are found before physics next
 * runs. Two tests measure allocation instead: they repeat their work to warm up, then require
 * further rounds to cost zero bytes. The With helpers build scaled, offset or turned shapes for
 * the shape table, and AssertNear compares vectors within a tolerance.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Core;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so colliders placed by one row
/// are not in the next row's scene.
/// </summary>
public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// Layer number for the rocks; tests place objects by this number but build masks from the
    /// name, so the two must be tied together first.
    /// </summary>
    private const int Rocks = 9;
    private readonly PhysicsTestScene _scene = new();

    /// <summary>
    /// Field initialisers run before this body, so the layer gets its name after the scene's engine
    /// exists. Without the name, the rows that exclude "Rocks" could not turn it into a mask bit.
    /// </summary>
    public QueryTests() => Layers.SetName(Rocks, "Rocks");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Three colliders stand in line, and each row takes layers out of the mask. The front faces
    /// are at 5 - 0.5 = 4.5, 10 - 1 = 9 and 15 - 0.5 = 14.5, so excluding Fish and Rocks leaves
    /// Far, which is on layer 0. Excluding Default as well leaves nothing to hit.
    /// </summary>
    [Theory]
    [InlineData("", "Fish", 4.5f)]
    [InlineData("Fish", "Rock", 9f)]
    [InlineData("Rocks", "Fish", 4.5f)]
    [InlineData("Fish,Rocks", "Far", 14.5f)]
    [InlineData("Fish,Rocks,Default", null, 0f)]
    public void RayHitsTheNearestColliderOnTheMaskedLayers(string excluded, string? expected, float distance)
    {
        _scene.Ball("Fish", new Vector3(0, 0, 5), mass: 1f, layer: Layers.NameToLayer("Fish"));
        _scene.Box("Rock", new Vector3(0, 0, 10), new Vector3(2, 2, 2), layer: Rocks);
        _scene.Ball("Far", new Vector3(0, 0, 15));
        // Dropping empty entries turns "" into an empty list of names, so that row excludes no
        // layer.
        int mask = PhysicsQueries.AllLayers & ~Layers.GetMask(excluded.Split(',', StringSplitOptions.RemoveEmptyEntries));

        bool found = PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, mask);

        Assert.Equal(expected != null, found);
        // A miss has no collider to read, so the details are checked only when a hit is expected.
        if (expected != null)
        {
            Assert.Equal(expected, hit.Collider!.Name);
            Assert.Equal(distance, hit.Distance, 0.01f);
            // The ray starts at the origin and runs along z, so the distance is also the z of the
            // hit point.
            AssertNear(new Vector3(0, 0, distance), hit.Point);
            AssertNear(-Vector3.UnitZ, hit.Normal);
        }
    }

    /// <summary>
    /// The unit box at z = 10 has its front face at 9.5, so a reach of 9 falls short and one of 10
    /// gets there. A zero direction must give a plain miss, even with a box ahead.
    /// </summary>
    [Fact]
    public void RayStopsAtItsMaximumDistance()
    {
        _scene.Box("Rock", new Vector3(0, 0, 10), Vector3.One);

        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 9f));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.Zero, 100f));
    }

    [Fact]
    public void CastsPassThroughCollidersTheyStartInside()
    {
        // Reaches 1.5 from the origin on each side, so both the ray's start and the whole 0.5
        // sphere begin inside it.
        _scene.Box("Around", Vector3.Zero, new Vector3(3, 3, 3));
        _scene.Box("Ahead", new Vector3(0, 0, 10), Vector3.One);

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit ray, 100f));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out RaycastHit sweep, 100f));

        Assert.Equal("Ahead", ray.Collider!.Name);
        Assert.Equal("Ahead", sweep.Collider!.Name);
        // A sweep's distance is how far the sphere's centre travels, not how far away the surface
        // is: 9.5 - 0.5 = 9.
        Assert.Equal(9f, sweep.Distance, 0.01f);
    }

    /// <summary>
    /// The trigger stands in front of the solid rock, so the name of the collider hit shows whether
    /// the cast stopped at the trigger or went through it.
    /// </summary>
    [Theory]
    [InlineData(false, "Rock")]
    [InlineData(true, "Zone")]
    public void TriggersStopCastsOnlyWhenQueriesHitTriggers(bool hitTriggers, string expected)
    {
        PhysicsQueries.QueriesHitTriggers = hitTriggers;
        _scene.Box("Zone", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        _scene.Box("Rock", new Vector3(0, 0, 10), Vector3.One);

        // Unbounded casts, the default.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit ray));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out RaycastHit sweep));

        Assert.Equal(expected, ray.Collider!.Name);
        Assert.Equal(expected, sweep.Collider!.Name);
    }

    [Fact]
    public void SphereCastFindsAnObstacleBesideTheLineThatARayMisses()
    {
        // The rock's lower front edge sits 0.7 above the line: a sphere of radius 1 catches it.
        _scene.Box("Rock", new Vector3(0, 1.2f, 10), Vector3.One);

        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out RaycastHit hit, 100f));

        // The sphere touches the edge at y = 0.7, z = 9.5 when its centre is 1 away from it. The
        // centre stays at y = 0, so it is sqrt(1 - 0.49), about 0.714, short of the edge in z: a
        // distance of about 8.786.
        float expected = 9.5f - MathF.Sqrt(1f - (0.7f * 0.7f));
        Assert.Equal("Rock", hit.Collider!.Name);
        Assert.Equal(expected, hit.Distance, 0.02f);
        AssertNear(new Vector3(0, 0.7f, 9.5f), hit.Point, 0.02f);
        // The normal runs from the edge to the sphere's centre, about (0, -0.7, -0.714), so it
        // leans down and back rather than straight against the cast.
        Assert.True(hit.Normal.Y < -0.5f && hit.Normal.Z < -0.5f, $"normal {hit.Normal} should point back toward the sphere");
        // A reach of 8 ends before the touch at about 8.786, so the same sweep must now miss.
        Assert.False(PhysicsQueries.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, 8f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, false, 0f)] // starts inside
    [InlineData(0f, 0f, 0.9f, 0f, 0f, 1f, false, 0f)] // inside, near the far wall
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, true, 4f)] // from outside: the entry point
    [InlineData(0f, 0f, 5f, 0f, 0f, -1f, true, 4f)]
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f, false, 0f)] // pointing away
    [InlineData(3f, 0f, -5f, 0f, 0f, 1f, false, 0f)] // passing beside
    public void ColliderRaycastReportsOnlySurfacesMetFromOutside(float ox, float oy, float oz, float dx, float dy, float dz, bool expected, float distance)
    {
        // A box and a ball (whose inside test is its own), each with a collider behind it that must not count.
        var shift = new Vector3(10, 0, 0);
        GameObject[] areas =
        [
            _scene.Box("Area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true),
            _scene.Ball("Area", shift, 1f, trigger: true),
        ];
        // For the rays that start at z = -5 and go forward, this box is met first, at 1.5. A
        // distance of 4 therefore proves that the collider's own ray ignores it.
        _scene.Box("Other", new Vector3(0, 0, -3), Vector3.One);
        _scene.Box("Other", shift + new Vector3(0, 0, -3), Vector3.One);
        for (int i = 0; i < areas.Length; i++)
        {
            // Index 0 is the box at the origin and index 1 the ball at x = 10, so each row's ray
            // is repeated at the same place relative to its area. Both reach 1 from their centre
            // along z, which lets one expected distance serve for both.
            Vector3 origin = new Vector3(ox, oy, oz) + (shift * i);
            bool found = areas[i].GetComponent<Collider>()!.Raycast(new Ray(origin, new Vector3(dx, dy, dz)), out RaycastHit hit, 10f);

            Assert.Equal(expected, found);
            if (expected)
            {
                Assert.Same(areas[i], hit.Collider!.GameObject);
                Assert.Equal(distance, hit.Distance, 0.01f);
                AssertNear(origin + (new Vector3(dx, dy, dz) * distance), hit.Point);
                AssertNear(-new Vector3(dx, dy, dz), hit.Normal);
            }
        }
    }

    /// <summary>
    /// The near face is at z = -1, 4 away from the ray's start, and the two reaches bracket that
    /// distance closely.
    /// </summary>
    [Fact]
    public void ColliderRaycastHonoursItsMaximumDistance()
    {
        Collider area = _scene.Box("Area", Vector3.Zero, new Vector3(2, 2, 2)).GetComponent<Collider>()!;
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        Assert.False(area.Raycast(ray, out _, 3.9f));
        Assert.True(area.Raycast(ray, out _, 4.1f));
    }

    /// <summary>
    /// Each distance is the ray's start minus the shape's extent. A box 1 high scaled by 2 has its
    /// top at 1, giving 9; a centre raised by 1 puts a unit box's top at 1.5, giving 8.5. The
    /// sphere's radius grows by the largest scale, 0.5 * 3 = 1.5, even along z where the scale is
    /// 1. A capsule's height includes its caps, so it reaches 2 along its axis (8) and 0.5 across
    /// it (9.5).
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3, float> Shapes => new()
    {
        // kind, on a body's child, ray origin, ray direction, distance to the surface
        { "box size (2,1,2) scaled (1,2,1)", false, new Vector3(0, 10, 0), -Vector3.UnitY, 9f },
        { "box size (2,1,2) scaled (1,2,1)", true, new Vector3(0, 10, 0), -Vector3.UnitY, 9f },
        { "box size 1, centre (0,1,0)", false, new Vector3(0, 10, 0), -Vector3.UnitY, 8.5f },
        { "box size 1, centre (0,1,0)", true, new Vector3(0, 10, 0), -Vector3.UnitY, 8.5f },
        { "sphere radius 0.5 scaled (1,3,1)", false, new Vector3(0, 0, -10), Vector3.UnitZ, 8.5f },
        { "capsule height 4 along y", false, new Vector3(0, 10, 0), -Vector3.UnitY, 8f },
        { "capsule height 4 along z", false, new Vector3(0, 0, 10), -Vector3.UnitZ, 8f },
        { "capsule height 4 along z", true, new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f },
        { "capsule height 4 along y, object turned 90 about x", false, new Vector3(0, 0, 10), -Vector3.UnitZ, 8f },
        { "capsule height 4 along y, object turned 90 about x", true, new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RaysMeetEachShapeAtItsScaledPlacedSurface(string kind, bool onBodyChild, Vector3 origin, Vector3 direction, float distance)
    {
        var go = new GameObject("Shape");
        // The kind text is the key and must match the table's text exactly. The last arm takes
        // anything unmatched as the turned capsule, so a new kind needs its own arm above it.
        Collider collider = kind switch
        {
            "box size (2,1,2) scaled (1,2,1)" => WithBox(go, new Vector3(2, 1, 2), Vector3.Zero, new Vector3(1, 2, 1)),
            "box size 1, centre (0,1,0)" => WithBox(go, Vector3.One, Vector3.UnitY, Vector3.One),
            "sphere radius 0.5 scaled (1,3,1)" => WithSphere(go, 0.5f, new Vector3(1, 3, 1)),
            "capsule height 4 along y" => WithCapsule(go, 1),
            "capsule height 4 along z" => WithCapsule(go, 2),
            _ => WithCapsule(go, 1, turnAboutX: 90f),
        };

        if (onBodyChild)
        {
            // The body sits elsewhere; the collider's child object is placed back at the origin.
            var body = new GameObject("Body");
            body.Transform.Position = new Vector3(0, -3, 2);
            body.AddComponent<Rigidbody>().UseGravity = false;
            // Keeping the world position gives the child a local offset of (0, 3, -2), so the
            // row's distances stay those of a shape at the origin. Placement that ignored the
            // offset from the body would show up as a wrong distance.
            go.Transform.SetParent(body.Transform, worldPositionStays: true);
            _scene.Add(body);
        }
        else
        {
            _scene.Add(go);
        }

        // The shape is asked twice, directly and through the world, and both answers must agree on
        // the distance.
        Assert.True(collider.Raycast(new Ray(origin, direction), out RaycastHit own, 100f), "the collider's own ray test");
        Assert.True(PhysicsQueries.Raycast(origin, direction, out RaycastHit world, 100f), "the world ray cast");
        Assert.Equal(distance, own.Distance, 0.01f);
        Assert.Equal(distance, world.Distance, 0.01f);
        Assert.Same(collider, world.Collider);
        // A hit names a rigidbody only when the collider hangs under one; the collider itself has
        // none here.
        Assert.Equal(onBodyChild, world.Rigidbody != null);
    }

    private static BoxCollider WithBox(GameObject go, Vector3 size, Vector3 centre, Vector3 scale)
    {
        go.Transform.LocalScale = scale;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        return box;
    }

    private static SphereCollider WithSphere(GameObject go, float radius, Vector3 scale)
    {
        go.Transform.LocalScale = scale;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>
    /// Direction picks the long axis: 1 is y and 2 is z. A 90 degree turn about x lays a y capsule
    /// along z, so it should measure the same as direction 2.
    /// </summary>
    private static CapsuleCollider WithCapsule(GameObject go, int direction, float turnAboutX = 0f)
    {
        go.Transform.LocalEulerAngles = new Vector3(turnAboutX, 0, 0);
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 4f;
        capsule.Direction = direction;
        return capsule;
    }

    [Theory]
    [InlineData("static rock")]
    [InlineData("dynamic body")]
    [InlineData("child of a moved parent")]
    public void AColliderMovedThroughItsTransformIsFoundThereByTheNextQuery(string what)
    {
        GameObject target = what switch
        {
            "static rock" => _scene.Box("Target", new Vector3(0, 0, 10), Vector3.One),
            "dynamic body" => _scene.Ball("Target", new Vector3(0, 0, 10), mass: 1f),
            _ => _scene.Add(ChildOf(new Vector3(0, 0, 10))),
        };
        // One frame runs with the target in its first place, so the later queries test a move of a
        // collider that physics has already stepped.
        _scene.Engine.Frame(PhysicsTestScene.Step);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        // For the child case the parent moves and carries the collider along.
        target.Transform.Position = new Vector3(0, 20, 10);

        // No frame runs after the move. The old line must be empty at once, and the target must be
        // found 20 higher.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 20, 0), Vector3.UnitZ, out RaycastHit hit, 100f));
        Assert.Equal("Target", hit.Collider!.Name);
        Assert.True(hit.Collider.Raycast(new Ray(new Vector3(0, 20, 0), Vector3.UnitZ), out _, 100f));
    }

    /// <summary>
    /// Returns the parent, not the collider's object, so the caller moves only the ancestor. The
    /// child keeps a zero local position and so stands exactly where the parent does.
    /// </summary>
    private static GameObject ChildOf(Vector3 position)
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = position;
        var child = new GameObject("Target");
        child.AddComponent<BoxCollider>();
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return parent;
    }

    [Fact]
    public void QueriesAllocateNothingOnceWarm()
    {
        Collider rock = _scene.Box("Rock", new Vector3(0, 0, 10), Vector3.One).GetComponent<Collider>()!;
        GameObject fish = _scene.Ball("Fish", new Vector3(0, 3, 10), mass: 1f);
        int mask = ~Layers.GetMask("Fish");
        var ray = new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ);

        void Queries(int i)
        {
            // Alternating between z = 10 and 11 gives every round a fresh move for the queries to
            // take in. The ball has the name Fish but sits on layer 0, which the mask keeps, and
            // at y = 3 it stays clear of all three casts.
            fish.Transform.Position = new Vector3(0, 3, 10 + (i % 2));
            PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f, mask);
            PhysicsQueries.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 50f, mask);
            rock.Raycast(ray, out _, 50f);
        }

        // Warm-up rounds, so that one-time costs are paid before anything is measured.
        for (int i = 0; i < 50; i++)
        {
            Queries(i);
        }

        Assert.Equal(0, FrameBytes.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                Queries(i);
            }
        }));
    }

    [Fact]
    public void TheStepAllocatesNothingInSteadyPlay()
    {
        // Swimmers crossing a trigger, one resting on the ground, one bumping it again and again (contacts
        // beginning and ending with nobody listening), one moved by code every step.
        _scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        _scene.Ball("Resting", new Vector3(0, 0.5f, 0), mass: 1f, gravity: true);
        // Starts with its underside 0.5 above the ground and has no gravity, so only the velocity
        // set in each step moves it.
        Rigidbody bumper = _scene.Ball("Bumper", new Vector3(5, 1, 0), mass: 1f).GetComponent<Rigidbody>()!;
        _scene.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 2, 20), trigger: true);
        var swimmers = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            swimmers.Add(_scene.Ball("Fish" + i, new Vector3(-5 + (i * 0.5f), 3, i - 10), 0.2f, mass: 1f, layer: Layers.NameToLayer("Fish")).GetComponent<Rigidbody>()!);
        }

        PhysicsWorld world = _scene.Engine.Scene.PhysicsWorld;
        float lowest = float.MaxValue;
        // Drives the same motion from i = 0 on each call. Swimmers turn round every 100 steps, 6
        // units each way, and the bumper every 25 steps, 1 unit each way; 400 steps hold whole
        // cycles of both, so a second call carries on without a break.
        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                for (int j = 0; j < swimmers.Count; j++)
                {
                    // Back and forth across the zone, so trigger entries keep happening.
                    swimmers[j].Velocity = new Vector3((i / 100) % 2 == 0 ? 3 : -3, 0, 0);
                }

                bumper.Velocity = new Vector3(0, (i / 25) % 2 == 0 ? -2 : 2, 0);
                // A tiny move through the transform, so each step also has to take in a body
                // placed by code.
                swimmers[0].Transform.Position += new Vector3(0, 0, 0.001f);
                // Steps the physics world directly rather than running an engine frame, so the
                // byte count covers physics and not the rest of a frame.
                world.Step(PhysicsTestScene.Step);
                lowest = MathF.Min(lowest, bumper.Transform.Position.Y);
            }
        }

        Steps(400);
        // Counts bytes on this thread only, so tests running on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(400);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: the ball's centre is at 0.5 when it touches the ground, so
        // a lowest point under 0.52 shows that contacts really took place.
        Assert.True(lowest < 0.52f, $"the bumper should reach the ground, lowest {lowest}");
    }

    // A point inside (or on) a collider is what a ray from it finds nothing by; a moved collider is tested where it is now.
    [Theory]
    [InlineData(0f, 0f, 0f, true, true)]
    [InlineData(0f, 0f, 1.99f, true, true)]
    [InlineData(0f, 0f, 2.01f, false, false)]
    [InlineData(1.5f, 1.5f, 0f, false, true)]
    [InlineData(0f, 0f, 12f, false, false)]
    public void ContainsTellsAPointInsideTheShape(float x, float y, float z, bool inBall, bool inBox)
    {
        SphereCollider ball = _scene.Ball("Area", new Vector3(0, 0, 10), radius: 2f, trigger: true).GetComponent<SphereCollider>()!;
        BoxCollider box = _scene.Box("Rock", new Vector3(0, 0, -10), new Vector3(4, 4, 4)).GetComponent<BoxCollider>()!;
        var point = new Vector3(x, y, z);

        // Points are given relative to each shape's centre. At (1.5, 1.5, 0) the distance is about
        // 2.12, outside the ball's radius of 2 but within the box's half size of 2, which tells a
        // round test from a box test.
        Assert.Equal(inBall, ball.Contains(point + new Vector3(0, 0, 10)));
        Assert.Equal(inBox, box.Contains(point + new Vector3(0, 0, -10)));
        if (inBall)
        {
            Assert.False(ball.Raycast(new Ray(point + new Vector3(0, 0, 10), Vector3.UnitZ), out _));
        }

        // The ball moves from z = 10 to 110 with no step in between, and the same relative point
        // must give the same answer there.
        ball.Transform.Position += new Vector3(0, 0, 100);
        Assert.Equal(inBall, ball.Contains(point + new Vector3(0, 0, 110)));
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. A NaN in either vector makes the
    /// comparison false, so the check fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
