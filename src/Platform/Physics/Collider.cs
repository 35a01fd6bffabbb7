namespace Velmora.Platform.Physics;

/// <summary>A collision shape on a game object; without a rigid body it is static scenery.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A contact handed to collision calls: the other side, which may already be gone.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;
}
