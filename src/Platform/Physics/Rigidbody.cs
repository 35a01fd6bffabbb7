using System.Numerics;
using Jitter2.Dynamics;

namespace Velmora.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, spread over the next step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along, and whether it may turn. Code may still place it anywhere.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotation = 1 << 4,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under the physics simulation: colliders on the object and its children move with it.
/// After each physics step the body's pose is written to the transform; a transform moved by code moves the
/// body before the next step and before any query. A kinematic body is not pushed by contacts, forces or
/// gravity: it moves only by its velocity and by code.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored]
    [InRange("a mass", Above = 0)]
    public float Mass = 1f;

    /// <summary>Linear damping per second: velocity loses Drag × dt of itself each step.</summary>
    [Authored]
    [InRange("a drag", Min = 0)]
    public float Drag;

    [Authored]
    [InRange("a drag", Min = 0)]
    public float AngularDrag = 0.05f;

    [Authored]
    public bool UseGravity = true;

    [Authored]
    public bool IsKinematic;

    // The freezes are separate switches so content can combine them (the reader takes one enum name).

    /// <summary>Contacts never turn the body; code still may.</summary>
    [Authored]
    public bool FreezeRotation;

    [Authored]
    public bool FreezePositionX;

    [Authored]
    public bool FreezePositionY;

    [Authored]
    public bool FreezePositionZ;

    // The body's velocities as of the last step or write, so a state dump shows them. In a world they equal
    // Jitter's own at every moment code can read them (Jitter changes them only inside a step, and the world
    // copies them out after each step), so a read needs no trip to the Jitter body.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>The four freeze switches as one set of flags.</summary>
    public RigidbodyConstraints Constraints
    {
        get => (FreezePositionX ? RigidbodyConstraints.FreezePositionX : 0)
            | (FreezePositionY ? RigidbodyConstraints.FreezePositionY : 0)
            | (FreezePositionZ ? RigidbodyConstraints.FreezePositionZ : 0)
            | (FreezeRotation ? RigidbodyConstraints.FreezeRotation : 0);
        set
        {
            FreezePositionX = (value & RigidbodyConstraints.FreezePositionX) != 0;
            FreezePositionY = (value & RigidbodyConstraints.FreezePositionY) != 0;
            FreezePositionZ = (value & RigidbodyConstraints.FreezePositionZ) != 0;
            FreezeRotation = (value & RigidbodyConstraints.FreezeRotation) != 0;
        }
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (Body != null)
            {
                // Jitter drops the components along frozen axes.
                Body.Velocity = value.ToJitter();
                _velocity = Body.Velocity.ToNumerics();
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (Body != null)
            {
                Body.AngularVelocity = value.ToJitter();
                _angularVelocity = Body.AngularVelocity.ToNumerics();
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>The body's world position; setting it moves the transform too.</summary>
    public Vector3 Position
    {
        get
        {
            if (World == null || Body == null)
            {
                return Transform.Position;
            }

            World.SyncMoved();
            return Body.Position.ToNumerics();
        }

        set
        {
            Transform.Position = value;
            World?.SyncMoved();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (World == null || Body == null)
            {
                return Transform.Rotation;
            }

            World.SyncMoved();
            return Body.Orientation.ToNumerics();
        }

        set
        {
            Transform.Rotation = value;
            World?.SyncMoved();
        }
    }

    /// <summary>The physics world's bookkeeping for this body; made at its first registration.</summary>
    internal BodyRecord? Record { get; set; }

    internal PhysicsWorld? World => Record?.World;

    /// <summary>The Jitter body, while the body is in a world.</summary>
    internal RigidBody? Body => Record?.Body;

    /// <summary>Acceleration to apply over the next step, from forces and accelerations.</summary>
    internal Vector3 PendingAcceleration { get; set; }

    internal float EffectiveMass => Mass > 1e-7f ? Mass : 1e-7f;

    /// <summary>Velocity held while the body is not in a world (handed over when it enters one) or copied after a step.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity
    {
        get => (_velocity, _angularVelocity);
        set => (_velocity, _angularVelocity) = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / EffectiveMass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    protected override void OnEnable() => GameObject.Scene?.PhysicsWorld.AddRigidbody(this);

    protected override void OnDisable() => World?.RemoveRigidbody(this);

    protected override void OnDestroy() => World?.RemoveRigidbody(this);

    internal override void MoveToScene(Scene from, Scene to)
    {
        World?.RemoveRigidbody(this);
        to.PhysicsWorld.AddRigidbody(this);
    }
}
