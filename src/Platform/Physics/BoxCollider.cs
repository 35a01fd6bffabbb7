/*
 * Turns the authored size and the object's scale into full world-unit lengths, from which the
 * Jitter box and inner radius are derived.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored]
    [InRange("a size", Min = 0)]
    public Vector3 Size = Vector3.One;

    internal override Vector4 Geometry(Vector3 absScale)
    {
        // Each axis is floored on its own: size (2, 0, -1) at unit scale gives (2, 0.0001, 1).
        var s = Vector3.Max(Vector3.Abs(Size) * absScale, new Vector3(MinSize));
        return new Vector4(s, 0f);
    }

    /// <summary>
    /// Geometry holds full lengths, hence the half: 2, 4, 6 give 1.
    /// </summary>
    internal override float InnerRadius(Vector4 geometry) => 0.5f * MathF.Min(geometry.X, MathF.Min(geometry.Y, geometry.Z));

    internal override RigidBodyShape CreateShape(Vector4 geometry, bool own) =>
        own ? new BoxColliderShape(this, geometry.X, geometry.Y, geometry.Z) : new BoxShape(geometry.X, geometry.Y, geometry.Z);
}
