using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Platform.Animation;

namespace Velmora.Platform.Content;

/// <summary>
/// Checks of what a component finds in its tree or scene once that is built (an animator's bones, a component
/// another one looks up), made on the plans at load so a gap is a fault line rather than a crash in the first frame.
/// </summary>
internal static class SceneChecks
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_requires = new();

    /// <summary>
    /// Colliders one body may carry: its own object's and those of the objects below it that have no body of their
    /// own. A body moves each of them every step, and a template is spawned many times; no creature needs more.
    /// </summary>
    public const int MaxCollidersPerBody = 64;

    /// <summary>Each body written in this file carries at most <see cref="MaxCollidersPerBody"/> colliders, placed templates' included.</summary>
    public static void BodyColliders(FileRecord record, IReadOnlyList<ObjectPlan> roots)
    {
        foreach (ObjectPlan root in roots)
        {
            BodyColliders(record, root);
        }
    }

    private static void BodyColliders(FileRecord record, ObjectPlan plan)
    {
        if (plan.Instance != null || plan.Unknown)
        {
            return;
        }

        foreach (ComponentPlan c in plan.Components)
        {
            if (typeof(Physics.Rigidbody).IsAssignableFrom(c.Type) && c.Origin is { } origin)
            {
                int count = CarriedColliders(plan, top: true);
                if (count > MaxCollidersPerBody)
                {
                    record.Error(
                        JsonText.Child(origin.JsonPath, "type"),
                        $"a body with at most {MaxCollidersPerBody} colliders on its object and the objects below it",
                        $"{count} colliders");
                }

                break;
            }
        }

        foreach (ObjectPlan child in plan.Children)
        {
            BodyColliders(record, child);
        }
    }

    /// <summary>The colliders a body on this object carries; an object below with a body of its own carries its own.</summary>
    private static int CarriedColliders(ObjectPlan plan, bool top)
    {
        int count = 0;
        foreach (ComponentPlan c in plan.EffectiveComponents)
        {
            if (!top && typeof(Physics.Rigidbody).IsAssignableFrom(c.Type))
            {
                return 0;
            }

            if (typeof(Physics.Collider).IsAssignableFrom(c.Type))
            {
                count++;
            }
        }

        foreach (ObjectPlan child in plan.EffectiveChildren)
        {
            count += CarriedColliders(child, top: false);
        }

        return count;
    }

    /// <summary>
    /// Every bone an animator's clips name lies below its object. Instances are checked in their own files, so only
    /// objects written in this one are looked at.
    /// </summary>
    public static void AnimatorBones(FileRecord record, IReadOnlyList<ObjectPlan> roots)
    {
        foreach (ObjectPlan root in roots)
        {
            AnimatorBones(record, root);
        }
    }

    /// <summary>
    /// Each component of a scene that requires others in its scene (<see cref="RequiresInSceneAttribute"/>) finds an
    /// active one of each: among the scene's objects, its placed templates whole. Templates its fields name (what it
    /// spawns) are held to the same, with the fault on the field that names them.
    /// </summary>
    public static void Requirements(FileRecord record, IReadOnlyList<ObjectPlan> roots)
    {
        // The distinct types present: a scene of many alike objects holds few.
        var present = new HashSet<Type>();
        foreach (ObjectPlan root in roots)
        {
            Present(root, true, present);
        }

        var seen = new HashSet<(string, Type)>();
        var spawned = new HashSet<ContentTemplate>();
        foreach (ObjectPlan root in roots)
        {
            Require(record, root, null, present, seen, spawned);
        }
    }

    private static void AnimatorBones(FileRecord record, ObjectPlan plan)
    {
        if (plan.Instance != null)
        {
            return;
        }

        foreach (ComponentPlan component in plan.Components)
        {
            foreach ((FieldInfo field, ValuePlan value) in component.Fields)
            {
                if (value is ConstantValue { Value: AnimatorController controller } && component.Origin is { } origin)
                {
                    Bones(record, plan, controller, JsonText.Child(origin.JsonPath, KeyOf(component.Type, field)));
                }
            }
        }

        foreach (ObjectPlan child in plan.Children)
        {
            AnimatorBones(record, child);
        }
    }

    private static void Bones(FileRecord record, ObjectPlan owner, AnimatorController controller, string path)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string clipName, AnimationClipData clip) in controller.Clips)
        {
            foreach (BoneKeysData bone in clip.Bones)
            {
                if (Below(owner, bone.Bone) == false && reported.Add(bone.Bone))
                {
                    record.Error(
                        path,
                        $"a controller whose bones are all below {JsonText.Quote(owner.EffectiveName)}",
                        $"the clip {JsonText.Quote(clipName)} of {controller.Source} animating {JsonText.Quote(bone.Bone)}");
                }
            }
        }
    }

    /// <summary>Whether the path names an object below the plan; null when a template on the way failed to load and so cannot tell.</summary>
    private static bool? Below(ObjectPlan plan, string bonePath)
    {
        ObjectPlan current = plan;
        foreach (string part in bonePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current.EffectiveUnknown)
            {
                return null;
            }

            ObjectPlan? next = null;
            foreach (ObjectPlan child in current.EffectiveChildren)
            {
                if (child.EffectiveName == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return false;
            }

            current = next;
        }

        return true;
    }

    /// <summary>The types of the components on active objects, an instance's tree included.</summary>
    private static void Present(ObjectPlan plan, bool parentActive, HashSet<Type> present)
    {
        if (!(parentActive && ActiveSelf(plan)))
        {
            return;
        }

        foreach (ComponentPlan c in plan.EffectiveComponents)
        {
            present.Add(c.Type);
        }

        foreach (ObjectPlan child in plan.EffectiveChildren)
        {
            Present(child, true, present);
        }
    }

    private static bool ActiveSelf(ObjectPlan plan) => plan.Active ?? (plan.Instance?.Root is { } root ? ActiveSelf(root) : true);

    /// <param name="placedAt">The path of the placed template this plan lies in, where its faults go; null for the file's own objects.</param>
    private static void Require(
        FileRecord record,
        ObjectPlan plan,
        string? placedAt,
        HashSet<Type> present,
        HashSet<(string, Type)> seen,
        HashSet<ContentTemplate> spawned)
    {
        if (plan.Unknown)
        {
            return;
        }

        if (placedAt == null && plan.Instance != null && plan.Origin is { } origin)
        {
            placedAt = JsonText.Child(origin.JsonPath, "template");
        }

        foreach (ComponentPlan c in plan.EffectiveComponents)
        {
            // Most components need nothing: their fault texts are never made.
            string? at = Requires(c.Type).Length == 0 ? null : placedAt ?? (c.Origin is { } own ? JsonText.Child(own.JsonPath, "type") : null);
            if (at != null)
            {
                string who = placedAt == null ? "this " + c.Type.Name : $"the {c.Type.Name} of {JsonText.Quote(plan.Instance?.Source ?? c.Origin?.Source ?? "")}";
                Missing(record, c.Type, at, who, present, seen);
            }

            if (placedAt == null && c.Origin != null)
            {
                Spawned(record, c, present, seen, spawned);
            }
        }

        foreach (ObjectPlan child in plan.EffectiveChildren)
        {
            Require(record, child, placedAt, present, seen, spawned);
        }
    }

    /// <summary>Templates a component's fields name, and what their components require, judged against this scene.</summary>
    private static void Spawned(FileRecord record, ComponentPlan component, HashSet<Type> present, HashSet<(string, Type)> seen, HashSet<ContentTemplate> spawned)
    {
        if (component.Origin is not { } origin)
        {
            return;
        }

        foreach ((FieldInfo field, ValuePlan value) in component.Fields)
        {
            if (value is ConstantValue { Value: ContentTemplate template } && template.Root is { } root
                && !field.IsDefined(typeof(NotSpawnedAttribute), inherit: false) && spawned.Add(template))
            {
                string at = JsonText.Child(origin.JsonPath, KeyOf(component.Type, field));
                SpawnedTree(record, root, template, at, present, seen, spawned);
            }
        }
    }

    private static void SpawnedTree(
        FileRecord record,
        ObjectPlan plan,
        ContentTemplate template,
        string at,
        HashSet<Type> present,
        HashSet<(string, Type)> seen,
        HashSet<ContentTemplate> spawned)
    {
        if (plan.EffectiveUnknown)
        {
            return;
        }

        foreach (ComponentPlan c in plan.EffectiveComponents)
        {
            if (Requires(c.Type).Length > 0)
            {
                Missing(record, c.Type, at, $"the {c.Type.Name} of {JsonText.Quote(template.Source)}", present, seen);
            }

            foreach ((FieldInfo _, ValuePlan value) in c.Fields)
            {
                if (value is ConstantValue { Value: ContentTemplate inner } && inner.Root is { } innerRoot && spawned.Add(inner))
                {
                    SpawnedTree(record, innerRoot, inner, at, present, seen, spawned);
                }
            }
        }

        foreach (ObjectPlan child in plan.EffectiveChildren)
        {
            SpawnedTree(record, child, template, at, present, seen, spawned);
        }
    }

    private static void Missing(FileRecord record, Type type, string at, string who, HashSet<Type> present, HashSet<(string, Type)> seen)
    {
        foreach (Type needed in Requires(type))
        {
            if (!Any(present, needed) && seen.Add((at, needed)))
            {
                record.Error(at, $"an active {needed.Name} in the scene, which {who} needs", "none");
            }
        }
    }

    private static bool Any(HashSet<Type> present, Type needed)
    {
        foreach (Type p in present)
        {
            if (needed.IsAssignableFrom(p))
            {
                return true;
            }
        }

        return false;
    }

    private static Type[] Requires(Type type) => s_requires.GetOrAdd(type, static t =>
    {
        var all = new List<Type>();
        foreach (RequiresInSceneAttribute a in t.GetCustomAttributes<RequiresInSceneAttribute>(inherit: true))
        {
            all.AddRange(a.Components);
        }

        return [.. all];
    });

    private static string KeyOf(Type type, FieldInfo field)
    {
        foreach (ContentField f in ContentFields.Authored(type).InOrder)
        {
            if (f.Field == field)
            {
                return f.Name;
            }
        }

        return field.Name;
    }
}
