/*
 * Checks that a collider stretched by its transform's scale behaves as a true ellipsoid and not as
 * a ball or a box. Rock builds one turned, unevenly scaled body in the test's own scene, and the
 * ray, sweep and bounds tests compare its answers with values worked out from the semi-axes. Rays
 * go both through the world query and through the collider's own Raycast, which have to agree. The
 * last test steps the simulation instead, to cover resting contact and trigger entry.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Physics;

public sealed class EllipsoidColliderTests : IDisposable
{
    // A rock as the level has them: a unit sphere mesh stretched to semi-axes (1, 2, 3) and turned.
    private static readonly Vector3 s_position = new(1, -2, 3);
    /// <summary>
    /// The scale gives full diameters: a mesh of radius 0.5 scaled by 2, 4 and 6 has the semi-axes
    /// 1, 2 and 3 that the tests expect.
    /// </summary>
    private static readonly Vector3 s_scale = new(2, 4, 6);
    private static readonly Vector3 s_euler = new(30, 50, 20);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no rock from one case can
    /// block a ray in another.
    /// </summary>
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The centre is in local space, so scale and rotation act on it too: (0.1, -0.05, 0.2) becomes
    /// an offset of (0.2, -0.2, 1.2) before the turn.
    /// </summary>
    private EllipsoidCollider Rock(Vector3 centre, bool trigger = false)
    {
        var go = new GameObject("Rock");
        go.Transform.Position = s_position;
        go.Transform.LocalEulerAngles = s_euler;
        go.Transform.LocalScale = s_scale;
        EllipsoidCollider ellipsoid = go.AddComponent<EllipsoidCollider>();
        ellipsoid.Center = centre;
        ellipsoid.IsTrigger = trigger;
        _scene.Add(go);
        return ellipsoid;
    }

    /// <summary>
    /// Each case shoots at both poles of one axis, where distance, point and normal are known
    /// exactly even though the body is turned.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, false)]
    [InlineData(1, 2f, false)]
    [InlineData(2, 3f, false)]
    [InlineData(0, 1f, true)]
    [InlineData(1, 2f, true)]
    [InlineData(2, 3f, true)]
    public void RaysMeetTheSurfaceAtEachSemiAxisUnderRotation(int axis, float semiAxis, bool offCentre)
    {
        // Off centre the shape sits away from its body's origin, which wraps it in an offset shape.
        Vector3 localCentre = offCentre ? new Vector3(0.1f, -0.05f, 0.2f) : Vector3.Zero;
        EllipsoidCollider rock = Rock(localCentre);
        Transform t = rock.Transform;
        Vector3 centre = t.TransformPoint(localCentre);
        // Only the rotation is applied, not the scale, so the direction keeps unit length and the
        // distances below are in world units.
        var along = Vector3.Transform(axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, t.Rotation);

        foreach (float side in new[] { 1f, -1f })
        {
            Vector3 origin = centre + (along * side * 10f);
            var ray = new Ray(origin, -along * side);
            // The ray starts 10 from the centre and stops at the pole: on the long axis that is 10
            // - 3 = 7, and 6.5 for the sphere sweep.
            float expected = 10f - semiAxis;

            Assert.True(PhysicsQueries.Raycast(ray, out RaycastHit world, 100f));
            Assert.True(rock.Raycast(ray, out RaycastHit own, 100f));
            foreach (RaycastHit hit in new[] { world, own })
            {
                Assert.Same(rock, hit.Collider);
                Assert.Equal(expected, hit.Distance, 0.001f);
                AssertNear(centre + (along * side * semiAxis), hit.Point, 0.001f);
                AssertNear(along * side, hit.Normal, 0.001f);
            }

            // A sphere meets the pole first, one radius earlier.
            Assert.True(PhysicsQueries.SphereCast(ray, 0.5f, out RaycastHit sweep, 100f));
            Assert.Equal(expected - 0.5f, sweep.Distance, 0.01f);
        }
    }

    /// <summary>
    /// The box around a turned ellipsoid is tighter than one around its turned local box, so the
    /// extents are computed here independently of the collider.
    /// </summary>
    [Fact]
    public void BoundsFollowTheTurnedAxes()
    {
        EllipsoidCollider rock = Rock(Vector3.Zero);
        var r = Matrix4x4.CreateFromQuaternion(rock.Transform.Rotation);
        var axes = new Vector3(1, 2, 3);

        // Row i of R·A, with System.Numerics' row vectors: the local axes are the matrix rows.
        Vector3 x = new Vector3(r.M11, r.M12, r.M13) * axes.X;
        Vector3 y = new Vector3(r.M21, r.M22, r.M23) * axes.Y;
        Vector3 z = new Vector3(r.M31, r.M32, r.M33) * axes.Z;
        // The half extent along a world axis is the root of the summed squares of what each
        // semi-axis contributes to it. Without rotation this gives back (1, 2, 3).
        var extents = new Vector3(
            MathF.Sqrt((x.X * x.X) + (y.X * y.X) + (z.X * z.X)),
            MathF.Sqrt((x.Y * x.Y) + (y.Y * y.Y) + (z.Y * z.Y)),
            MathF.Sqrt((x.Z * x.Z) + (y.Z * y.Z) + (z.Z * z.Z)));

        AssertNear(s_position, rock.Bounds.Center, 0.001f);
        AssertNear(extents, rock.Bounds.Extents, 0.001f);
    }

    [Fact]
    public void RaysFromInsideOrBesideTheSlimAxesFindNothing()
    {
        EllipsoidCollider rock = Rock(Vector3.Zero);
        Transform t = rock.Transform;
        var ax = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var az = Vector3.Transform(Vector3.UnitZ, t.Rotation);

        // Inside near the long end, well outside the largest ball the shape holds.
        Vector3 inside = s_position + (az * 2.8f);
        // The start is 2.8 along an axis of 3, so the surface lies 0.2 ahead one way and 5.8 the
        // other. Leaving the shape must not count as a hit.
        Assert.False(rock.Raycast(new Ray(inside, az), out _, 100f));
        Assert.False(rock.Raycast(new Ray(inside, -az), out _, 100f));
        Assert.False(PhysicsQueries.Raycast(new Ray(inside, ax), out _, 100f));

        // Beside the slim axis: a ball of the largest semi-axis would be hit, the ellipsoid is not.
        Vector3 beside = s_position + (ax * 1.2f) - (az * 10f);
        Assert.False(rock.Raycast(new Ray(beside, az), out _, 100f));
        Assert.False(PhysicsQueries.Raycast(new Ray(beside, az), out _, 100f));
    }

    /// <summary>
    /// The ball drops straight down the middle, so it passes through the zone and then settles on
    /// the slab's highest point with nothing pushing it sideways.
    /// </summary>
    [Fact]
    public void ABodyComesToRestOnItAndTouchesItsTrigger()
    {
        // A flat rock, top at y = 1, and a trigger ellipsoid further along.
        var slab = new GameObject("Slab");
        slab.Transform.LocalScale = new Vector3(6, 2, 6);
        slab.AddComponent<EllipsoidCollider>();
        _scene.Add(slab);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 4, 0);
        // The semi-axes are 0.5, 1.5 and 0.5, so the zone spans y = 2.5 to 5.5, clear of the
        // resting ball, whose top is at 2.
        zone.Transform.LocalScale = new Vector3(1, 3, 1);
        zone.AddComponent<EllipsoidCollider>().IsTrigger = true;
        _scene.Add(zone);

        GameObject ball = _scene.Ball("Ball", new Vector3(0, 8, 0), 0.5f, mass: 1f, gravity: true);
        ContactRecorder contacts = ball.AddComponent<ContactRecorder>();
        _scene.Run(3f);

        // Slab top 1 plus ball radius 0.5. By now the ball has left the zone, so the zone check
        // below relies on Triggers keeping past entries.
        Assert.Equal(1.5f, ball.Transform.Position.Y, 0.05f);
        Assert.Contains(contacts.Open, c => c.GameObject == slab);
        Assert.Contains(contacts.Triggers, c => c.GameObject == zone);
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component by itself.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
