namespace Velmora.Platform.Physics;

/// <summary>
/// Hangs on a transform that carries a registered body or collider, so a move made by code reaches the
/// physics world at once (and queries see it) without the world polling every transform.
/// </summary>
internal sealed class PhysicsLink
{
    private readonly PhysicsWorld _world;

    public PhysicsLink(PhysicsWorld world, Transform transform)
    {
        _world = world;
        Transform = transform;
    }

    public Transform Transform { get; }

    public Rigidbody? Body { get; set; }

    public List<Collider> Colliders { get; } = new(1);

    public bool Dirty { get; set; }

    public bool IsEmpty => Body == null && Colliders.Count == 0;

    public PhysicsWorld World => _world;

    /// <summary>Called by the transform whenever it or an ancestor moves.</summary>
    public void OnMoved() => _world.MarkMoved(this);

    /// <summary>Called by the object when its layer changes.</summary>
    public void OnLayerChanged() => _world.OnLayerChanged(this);
}
