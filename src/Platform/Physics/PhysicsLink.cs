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

    /// <summary>
    /// The layers a move here leaves waiting for a sync: its colliders' (they share its object's layer), or every
    /// layer for a body alone, whose colliders sit below it. Kept here so a move reads no collider.
    /// </summary>
    public int WaitLayers { get; private set; } = ~0;

    /// <summary>After its colliders or its object's layer changed.</summary>
    public void RefreshWaitLayers() => WaitLayers = Colliders.Count > 0 ? 1 << Transform.GameObject.Layer : ~0;

    public bool IsEmpty => Body == null && Colliders.Count == 0;

    public PhysicsWorld World => _world;

    /// <summary>Called by the transform whenever it or an ancestor moves.</summary>
    public void OnMoved() => _world.MarkMoved(this);

    /// <summary>Called by the object when its layer changes.</summary>
    public void OnLayerChanged() => _world.OnLayerChanged(this);
}
