using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform.Physics;

/// <summary>
/// An ellipsoid that follows a scaled sphere mesh: its semi-axes are <see cref="Radius"/> times the object's
/// absolute scale on each local axis, so a sphere primitive stretched and turned any way is matched exactly.
/// </summary>
public sealed class EllipsoidCollider : Collider
{
    /// <summary>Radius before scaling; 0.5 matches the unit sphere primitive.</summary>
    [Authored]
    [InRange("a radius", Min = 0)]
    public float Radius = 0.5f;

    internal override Vector4 Geometry(Vector3 absScale)
    {
        var axes = Vector3.Max(MathF.Abs(Radius) * absScale, new Vector3(MinSize));
        return new Vector4(axes, 0f);
    }

    internal override float InnerRadius(Vector4 geometry) => MathF.Min(geometry.X, MathF.Min(geometry.Y, geometry.Z));

    internal override RigidBodyShape CreateShape(Vector4 geometry, bool own) =>
        own
            ? new EllipsoidColliderShape(this, geometry.X, geometry.Y, geometry.Z)
            : new EllipsoidShape(geometry.X, geometry.Y, geometry.Z);
}
