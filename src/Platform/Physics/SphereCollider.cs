/*
 * Reduces a sphere to one scaled radius, carried in X of the geometry vector, from which both the
 * inner radius and the Jitter shape are read.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/>; under a non-uniform scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored]
    [InRange("a radius", Min = 0)]
    public float Radius = 0.5f;

    internal override Vector4 Geometry(Vector3 absScale)
    {
        float scale = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        // Radius 0.5 under scale (1, 3, 2) gives 1.5; the result is never below MinSize, even at
        // zero radius or scale.
        return new Vector4(MathF.Max(MathF.Abs(Radius) * scale, MinSize), 0f, 0f, 0f);
    }

    internal override float InnerRadius(Vector4 geometry) => geometry.X;

    internal override RigidBodyShape CreateShape(Vector4 geometry, bool own) =>
        own ? new SphereColliderShape(this, geometry.X) : new SphereShape(geometry.X);
}
