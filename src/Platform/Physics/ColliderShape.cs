using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// A Jitter shape that knows its collider. Every proxy in the world's tree is one, so a query or filter gets
/// from a Jitter proxy to the collider (and its object's layer) without a look-up.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>The trigger flag the shape was built with; a change rebuilds the shape.</summary>
    bool IsTrigger { get; }
}

/// <summary>A collider's shape placed off its body's origin (a centre, a child object, a capsule axis).</summary>
internal sealed class OffsetColliderShape : TransformedShape, IColliderShape
{
    public OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    public bool IsTrigger { get; }
}

// Shapes at their body's origin stay Jitter's own, which keep their exact ray tests.
internal sealed class BoxColliderShape(Collider collider, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.IsTrigger;
}

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.IsTrigger;
}

internal sealed class CapsuleColliderShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.IsTrigger;
}

internal sealed class EllipsoidColliderShape(Collider collider, float a, float b, float c) : EllipsoidShape(a, b, c), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.IsTrigger;
}
