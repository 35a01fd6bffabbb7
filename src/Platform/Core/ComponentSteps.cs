/*
 * Finds by reflection which engine calls a component type overrides and shares one immutable
 * answer per type, which Component.Steps then keeps on each instance so the lookup is not
 * repeated.
 */
using System.Reflection;

namespace Velmora.Platform;

/// <summary>Which of the engine's per-frame calls a component type overrides, read once per type.</summary>
internal sealed class ComponentSteps
{
    private static readonly Dictionary<Type, ComponentSteps> s_cache = new();

    private ComponentSteps(Type type)
    {
        Update = Overrides(type, "Update");
        FixedUpdate = Overrides(type, "FixedUpdate");
        LateUpdate = Overrides(type, "LateUpdate");
        // One flag covers three calls: a type overriding just OnCollisionExit sets it too.
        Contacts = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionExit");
        Gizmos = Overrides(type, "OnDrawGizmos");
        GizmosSelected = Overrides(type, "OnDrawGizmosSelected");
        // The mark is not inherited: a subclass of a marked type needs its own.
        RunsWhilePaused = type.IsDefined(typeof(RunsWhilePausedAttribute), inherit: false);
    }

    public bool Update { get; }

    public bool FixedUpdate { get; }

    public bool LateUpdate { get; }

    public bool Contacts { get; }

    public bool Gizmos { get; }

    public bool GizmosSelected { get; }

    /// <summary>The type is marked to go on while the game is paused (the pause menu).</summary>
    public bool RunsWhilePaused { get; }

    public static ComponentSteps Of(Type type)
    {
        // Held across lookup and insert, so concurrent callers neither corrupt the dictionary nor
        // build a type twice.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out ComponentSteps? steps))
            {
                steps = new ComponentSteps(type);
                s_cache[type] = steps;
            }

            return steps;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Walks up so an override inherited from a middle class counts, stopping before Component,
        // whose own empty methods would match for every type.
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A same-named method that hides the engine's with "new" has itself as base
            // definition, so it is not counted.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
