using Velmora.Platform.Physics;

namespace Velmora.Platform;

public sealed partial class Scene
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>This scene's physics, made when the first body or collider arrives.</summary>
    internal PhysicsWorld PhysicsWorld => _physicsWorld ??= new PhysicsWorld();

    internal PhysicsWorld? PhysicsWorldIfCreated => _physicsWorld;

    partial void StepPhysics(float dt) => _physicsWorld?.Step(dt);
}
