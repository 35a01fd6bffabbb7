using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>
/// A collision shape on a game object. It belongs to the nearest <see cref="Rigidbody"/> on its own object or
/// an ancestor and moves with it; without one it is static scenery. Sizes are in the object's local units and
/// follow the transform's scale. A trigger has no collision response: it only reports overlaps.
/// Settings edited at run time take effect at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    [Authored]
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    [Authored]
    public Vector3 Center;

    private protected Collider()
    {
    }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.SyncMovedFor(LayerBit);
            return Owner;
        }
    }

    /// <summary>World-space bounds of the shape; empty at the object's position while it is not in a world.</summary>
    public Aabb Bounds
    {
        get
        {
            World?.SyncMovedFor(LayerBit);
            if (Shape == null)
            {
                return new Aabb(Transform.Position, Vector3.Zero);
            }

            JBoundingBox box = Shape.WorldBoundingBox;
            Vector3 min = box.Min.ToNumerics();
            Vector3 max = box.Max.ToNumerics();
            return new Aabb((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    /// <summary>The physics world's bookkeeping for this collider; made at its first registration.</summary>
    internal ShapeRecord? Record { get; set; }

    internal PhysicsWorld? World => Record?.World;

    /// <summary>The shape in the world's tree, while the collider has one.</summary>
    internal RigidBodyShape? Shape => Record?.Shape;

    internal Rigidbody? Owner => Record?.Owner;

    // What stands in for this collider waits only on moves into its own layer.
    private int LayerBit => 1 << GameObject.Layer;

    /// <summary>
    /// Casts a ray against this collider alone, ignoring layers and the trigger flag. Only a surface met from
    /// outside counts: a ray starting inside reports nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        PhysicsWorld? world = World;
        if (world == null)
        {
            return false;
        }

        world.SyncMovedFor(LayerBit);
        RigidBodyShape? shape = Shape;
        if (shape == null || ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        JVector origin = ray.Origin.ToJitter();
        if (Inside(shape, origin))
        {
            return false;
        }

        JVector direction = ray.Direction.ToJitter();

        // The shape's own test: exact for boxes and spheres, and far cheaper than the generic one.
        if (!shape.RayCast(origin, direction, out JVector normal, out float lambda) || lambda > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(lambda), VectorMath.Normalize(normal.ToNumerics()), lambda, this);
        return true;
    }

    /// <summary>Whether a point lies inside the shape or on its surface: a ray from there reports nothing.</summary>
    public bool Contains(Vector3 point)
    {
        PhysicsWorld? world = World;
        if (world == null)
        {
            return false;
        }

        world.SyncMovedFor(LayerBit);
        return Shape is { } shape && Inside(shape, point.ToJitter());
    }

    private static bool Inside(RigidBodyShape shape, in JVector point)
    {
        // Jitter reports a hit at distance 0 from inside; a surface met from outside is what callers want.
        // A ball needs no general point test (an area's sphere is asked every frame by each of its fish).
        RigidBody body = shape.RigidBody;
        if (shape is SphereColliderShape ball)
        {
            return (point - body.Position).LengthSquared() <= ball.Radius * ball.Radius;
        }

        return NarrowPhase.PointTest(shape, JMatrix.CreateFromQuaternion(body.Orientation), body.Position, point);
    }

    protected override void OnEnable() => GameObject.Scene?.PhysicsWorld.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnDestroy() => World?.RemoveCollider(this);

    internal override void MoveToScene(Scene from, Scene to)
    {
        World?.RemoveCollider(this);
        to.PhysicsWorld.AddCollider(this);
    }

    /// <summary>The shape's sizes in world units for a given absolute scale, packed for comparison.</summary>
    internal abstract Vector4 Geometry(Vector3 absScale);

    /// <summary>A Jitter shape of these sizes; with <paramref name="own"/> one that names this collider.</summary>
    internal abstract RigidBodyShape CreateShape(Vector4 geometry, bool own);

    /// <summary>The radius of the largest ball the shape holds, for the given sizes.</summary>
    internal abstract float InnerRadius(Vector4 geometry);

    /// <summary>Turn from the Jitter shape's own axes to the collider's local axes.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>
    /// Sizes must stay positive for Jitter: a size of 0, which content may give, and anything code sets below this
    /// become a speck of this size rather than a shape Jitter cannot take. Content below 0 is refused at load.
    /// </summary>
    internal const float MinSize = 1e-4f;
}

/// <summary>
/// A contact handed to collision calls: the other side, as it was when the contact began. The other side may
/// already be gone. The same instance comes with the enter and the matching exit.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider)
        : this(collider, collider.Owner, Vector3.Zero)
    {
    }

    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 normal)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's body, or null when it is static scenery.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Contact normal at the start of the contact, pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; }
}
