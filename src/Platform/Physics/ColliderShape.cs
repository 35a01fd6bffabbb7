using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// A collider's shape placed in its body's frame. Every proxy in the world's tree is one of these, so a
/// query or filter gets from a Jitter proxy to the collider (and its object's layer) without a look-up.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    /// <summary>The trigger flag the shape was built with; a change rebuilds the shape.</summary>
    public bool IsTrigger { get; }

    public int Layer => Collider.GameObject.Layer;
}
