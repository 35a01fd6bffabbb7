using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// A solid ellipsoid centred on its origin with semi-axes along the local x, y and z axes. Collision goes
/// through the support map; ray casts, bounds and mass are exact.
/// </summary>
internal class EllipsoidShape : RigidBodyShape
{
    public EllipsoidShape(float a, float b, float c)
    {
        SemiAxes = new JVector(a, b, c);
        UpdateWorldBoundingBox();
    }

    public JVector SemiAxes { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        // The farthest point along d is A²d / |Ad| for A = diag(semi-axes).
        JVector a = SemiAxes;
        var ad = new JVector(a.X * direction.X, a.Y * direction.Y, a.Z * direction.Z);
        float length = ad.Length();
        if (length < 1e-20f)
        {
            result = new JVector(a.X, 0f, 0f);
            return;
        }

        float inv = 1f / length;
        result = new JVector(a.X * ad.X * inv, a.Y * ad.Y * inv, a.Z * ad.Z * inv);
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The half extent along world axis i is the length of row i of R·A.
        var r = JMatrix.CreateFromQuaternion(orientation);
        JVector a = SemiAxes;
        float ex = Extent(r.M11 * a.X, r.M12 * a.Y, r.M13 * a.Z);
        float ey = Extent(r.M21 * a.X, r.M22 * a.Y, r.M23 * a.Z);
        float ez = Extent(r.M31 * a.X, r.M32 * a.Y, r.M33 * a.Z);
        var extent = new JVector(ex, ey, ez);
        box = new JBoundingBox(position - extent, position + extent);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        JVector a = SemiAxes;
        mass = 4f / 3f * MathF.PI * a.X * a.Y * a.Z;
        float k = mass / 5f;
        inertia = JSymmetricMatrix.CreateScale(
            k * ((a.Y * a.Y) + (a.Z * a.Z)),
            k * ((a.X * a.X) + (a.Z * a.Z)),
            k * ((a.X * a.X) + (a.Y * a.Y)));
        com = JVector.Zero;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // In the frame where the ellipsoid is the unit ball the ray stays a ray with the same parameter.
        JVector a = SemiAxes;
        var o = new JVector(origin.X / a.X, origin.Y / a.Y, origin.Z / a.Z);
        var d = new JVector(direction.X / a.X, direction.Y / a.Y, direction.Z / a.Z);
        float oo = JVector.Dot(o, o);
        normal = JVector.Zero;
        lambda = 0f;
        if (oo <= 1f)
        {
            // Started inside, as Jitter's own shapes report it.
            return true;
        }

        float dd = JVector.Dot(d, d);
        float od = JVector.Dot(o, d);
        float disc = (od * od) - (dd * (oo - 1f));
        if (dd <= 0f || od >= 0f || disc < 0f)
        {
            return false;
        }

        lambda = (-od - MathF.Sqrt(disc)) / dd;
        JVector p = origin + (lambda * direction);
        normal = JVector.Normalize(new JVector(p.X / (a.X * a.X), p.Y / (a.Y * a.Y), p.Z / (a.Z * a.Z)));
        return true;
    }

    private static float Extent(float x, float y, float z) => MathF.Sqrt((x * x) + (y * y) + (z * z));
}
