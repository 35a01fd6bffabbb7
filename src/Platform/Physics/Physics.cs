using System.Numerics;

namespace Velmora.Platform.Physics;

/// <summary>
/// World queries against the current scene's physics. A cast reports the nearest surface it meets from outside:
/// colliders the cast starts inside are passed through, and triggers are skipped unless
/// <see cref="QueriesHitTriggers"/> is on. Main thread only; no allocation once warm.
/// </summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Whether ray and sphere casts stop at trigger colliders. Off by default; layers.json may set it.</summary>
    public static bool QueriesHitTriggers
    {
        get => Engine.Running.Physics.QueriesHitTriggers;
        set => Engine.Running.Physics.QueriesHitTriggers = value;
    }

    public static Vector3 Gravity
    {
        get => Engine.Running.Physics.Gravity;
        set => Engine.Running.Physics.Gravity = value;
    }

    private static PhysicsWorld? CurrentWorld => Engine.Current?.Scene.PhysicsWorldIfCreated;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        PhysicsWorld? world = CurrentWorld;
        if (world == null)
        {
            hit = default;
            return false;
        }

        return world.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>.
    /// The hit's point lies on the surface met, its distance is how far the centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        PhysicsWorld? world = CurrentWorld;
        if (world == null)
        {
            hit = default;
            return false;
        }

        return world.SphereCast(origin, radius, direction, maxDistance, layerMask, out hit);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Hands every transform moved by code to its body now. Queries do this themselves.</summary>
    public static void SyncTransforms() => CurrentWorld?.SyncMoved();
}
