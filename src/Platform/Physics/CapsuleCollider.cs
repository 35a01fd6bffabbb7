using System.Numerics;
using Jitter2.Collision.Shapes;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z). <see cref="Height"/> is the
/// whole length, both caps included; a height under two radii gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored]
    [InRange("a radius", Min = 0)]
    public float Radius = 0.5f;

    [Authored]
    [InRange("a height", Min = 0)]
    public float Height = 2f;

    /// <summary>The axis the capsule lies along: 0 for x, 1 for y, 2 for z.</summary>
    [Authored]
    [InRange("an axis", Min = 0, Max = 2)]
    public int Direction = 1;

    private static readonly Quaternion s_yToX = VectorMath.AngleAxis(-90f, Vector3.UnitZ);
    private static readonly Quaternion s_yToZ = VectorMath.AngleAxis(90f, Vector3.UnitX);

    private int Axis => Direction is >= 0 and <= 2 ? Direction : 1;

    internal override Quaternion ShapeRotation => Axis switch
    {
        0 => s_yToX,
        2 => s_yToZ,
        _ => Quaternion.Identity,
    };

    internal override Vector4 Geometry(Vector3 absScale)
    {
        int axis = Axis;
        float along = axis switch
        {
            0 => absScale.X,
            2 => absScale.Z,
            _ => absScale.Y,
        };
        float across = axis switch
        {
            0 => MathF.Max(absScale.Y, absScale.Z),
            2 => MathF.Max(absScale.X, absScale.Y),
            _ => MathF.Max(absScale.X, absScale.Z),
        };
        float radius = MathF.Max(MathF.Abs(Radius) * across, MinSize);
        float length = MathF.Max(MathF.Abs(Height) * along - (2f * radius), 0f);
        return new Vector4(radius, length, axis, 0f);
    }

    internal override float InnerRadius(Vector4 geometry) => geometry.X;

    internal override RigidBodyShape CreateShape(Vector4 geometry, bool own) =>
        own ? new CapsuleColliderShape(this, geometry.X, geometry.Y) : new CapsuleShape(geometry.X, geometry.Y);
}
