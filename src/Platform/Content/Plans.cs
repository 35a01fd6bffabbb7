using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>
/// One object of a scene or template, checked and converted once at load; building it makes fresh
/// objects without touching JSON again.
/// </summary>
internal sealed class ObjectPlan
{
    /// <summary>Where in which file this object is written.</summary>
    public ContentOrigin? Origin { get; init; }

    public string? Name { get; set; }

    public bool? Active { get; set; }

    public int Layer { get; set; }

    public Vector3? Position { get; set; }

    public Vector3? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public RectPlan? Rect { get; set; }

    public List<ComponentPlan> Components { get; } = new();

    public List<ObjectPlan> Children { get; } = new();

    /// <summary>Set when this object is an instance of another template; its tree comes from there.</summary>
    public ContentTemplate? Instance { get; set; }

    /// <summary>An instance whose template failed to load: its inside is unknown, so refs into it are not judged.</summary>
    public bool Unknown { get; set; }

    private ObjectPlan? InstanceRoot => Instance?.Root;

    public string EffectiveName => Name ?? InstanceRoot?.EffectiveName ?? "";

    public IReadOnlyList<ObjectPlan> EffectiveChildren => InstanceRoot?.EffectiveChildren ?? Children;

    public IReadOnlyList<ComponentPlan> EffectiveComponents => InstanceRoot?.EffectiveComponents ?? Components;

    public bool EffectiveIsRect => InstanceRoot?.EffectiveIsRect ?? Rect != null;

    public bool EffectiveUnknown => Unknown || (InstanceRoot?.EffectiveUnknown ?? false);

    /// <summary>Builds roots from plans and binds every field once all objects exist, so refs may point anywhere in the tree.</summary>
    public static GameObject[] BuildTree(IReadOnlyList<ObjectPlan> roots)
    {
        var unbound = new List<(Component Component, ComponentPlan Plan)>();
        var built = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            built[i] = roots[i].Create(unbound);
        }

        var scope = new BuildScope(built);
        for (int i = 0; i < unbound.Count; i++)
        {
            unbound[i].Plan.Bind(unbound[i].Component, scope);
        }

        return built;
    }

    /// <summary>Creates this object and its children, collecting the components whose fields still need binding.</summary>
    public GameObject Create(List<(Component Component, ComponentPlan Plan)> unbound)
    {
        GameObject go;
        if (Instance != null)
        {
            go = Instance.Build();
            go.InstanceOrigin = Origin;
            if (Name != null)
            {
                go.Name = Name;
            }
        }
        else
        {
            go = Rect != null ? GameObject.CreateUI(Name!) : new GameObject(Name!);
            go.Origin = Origin;
            go.Layer = Layer;
            Rect?.Apply((UI.RectTransform)go.Transform);
            for (int i = 0; i < Components.Count; i++)
            {
                ComponentPlan plan = Components[i];
                Component component = go.AddComponent(plan.Type);
                component.Origin = plan.Origin;
                unbound.Add((component, plan));
            }

            for (int i = 0; i < Children.Count; i++)
            {
                GameObject child = Children[i].Create(unbound);
                child.Transform.SetParent(go.Transform, worldPositionStays: false);
            }
        }

        Transform t = go.Transform;
        if (Position is { } position)
        {
            t.LocalPosition = position;
        }

        if (Rotation is { } rotation)
        {
            t.LocalEulerAngles = rotation;
        }

        if (Scale is { } scale)
        {
            t.LocalScale = scale;
        }

        if (Active is { } active)
        {
            go.SetActive(active);
        }

        return go;
    }
}

internal sealed class RectPlan
{
    public Vector2? AnchorMin { get; set; }

    public Vector2? AnchorMax { get; set; }

    public Vector2? Pivot { get; set; }

    public Vector2? AnchoredPosition { get; set; }

    public Vector2? SizeDelta { get; set; }

    public void Apply(UI.RectTransform rect)
    {
        if (AnchorMin is { } anchorMin)
        {
            rect.AnchorMin = anchorMin;
        }

        if (AnchorMax is { } anchorMax)
        {
            rect.AnchorMax = anchorMax;
        }

        if (Pivot is { } pivot)
        {
            rect.Pivot = pivot;
        }

        if (AnchoredPosition is { } anchoredPosition)
        {
            rect.AnchoredPosition = anchoredPosition;
        }

        if (SizeDelta is { } sizeDelta)
        {
            rect.SizeDelta = sizeDelta;
        }
    }
}

internal sealed class ComponentPlan(Type type)
{
    public ContentOrigin? Origin { get; init; }

    public Type Type { get; } = type;

    public List<(FieldInfo Field, ValuePlan Value)> Fields { get; } = new();

    public void Bind(object target, BuildScope? scope)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            (FieldInfo field, ValuePlan value) = Fields[i];
            field.SetValue(target, value.Produce(scope));
        }
    }
}

/// <summary>The freshly built roots that object references of one build resolve against.</summary>
internal sealed class BuildScope(GameObject[] roots)
{
    public GameObject Resolve(int[] path)
    {
        Transform t = roots[path[0]].Transform;
        for (int i = 1; i < path.Length; i++)
        {
            t = t.GetChild(path[i]);
        }

        return t.GameObject;
    }
}

/// <summary>A field's value, converted at load; references and collections are made anew for each build.</summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(BuildScope? scope);

    /// <summary>Whether producing it needs the built tree (it holds a reference to an object in it).</summary>
    public virtual bool NeedsScope => false;
}

/// <summary>Immutable values and shared things (numbers, vectors, strings, templates, data assets).</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Produce(BuildScope? scope) => Value;
}

internal enum RefKind
{
    GameObject,
    Transform,
    Component,
}

/// <summary>An object, transform or component in the tree being built, found by child indices.</summary>
internal sealed class ObjectRefValue(int[] path, RefKind kind, int componentIndex, Type? componentType = null) : ValuePlan
{
    /// <summary>The type of the component referred to, for checks that depend on it (a button's method).</summary>
    public Type? ComponentType { get; } = componentType;

    public override bool NeedsScope => true;

    public override object? Produce(BuildScope? scope)
    {
        GameObject go = scope!.Resolve(path);
        return kind switch
        {
            RefKind.GameObject => go,
            RefKind.Transform => go.Transform,
            _ => go.Components[componentIndex],
        };
    }
}

/// <summary>An array or list field: each build gets its own collection so copies never share one.</summary>
internal sealed class CollectionValue(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override bool NeedsScope => Array.Exists(items, static i => i.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Produce(scope), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        for (int i = 0; i < items.Length; i++)
        {
            list.Add(items[i].Produce(scope));
        }

        return list;
    }
}

/// <summary>A <c>Dictionary&lt;string, T&gt;</c> field: each build gets its own.</summary>
internal sealed class DictionaryValue(Type dictionaryType, (string Key, ValuePlan Value)[] entries) : ValuePlan
{
    public override bool NeedsScope => Array.Exists(entries, static e => e.Value.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach ((string key, ValuePlan value) in entries)
        {
            dictionary[key] = value.Produce(scope);
        }

        return dictionary;
    }
}

/// <summary>A record of authored fields: a new instance per build, its fields bound from their plans.</summary>
internal sealed class RecordValue(Type recordType, List<(FieldInfo Field, ValuePlan Value)> fields) : ValuePlan
{
    public override bool NeedsScope => fields.Exists(static f => f.Value.NeedsScope);

    public override object? Produce(BuildScope? scope)
    {
        object record = Activator.CreateInstance(recordType)!;
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].Field.SetValue(record, fields[i].Value.Produce(scope));
        }

        return record;
    }
}

/// <summary>
/// Where an object or component was written: a content file and the JSON path of its entry there, so the
/// authoring tool can save an edit into the file and a reload can find what a changed file built.
/// </summary>
public sealed record ContentOrigin(string Source, string JsonPath);
