using System.Numerics;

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

    /// <summary>An instance's own values for fields inside it, set after its tree is built.</summary>
    public List<OverridePlan> Overrides { get; } = new();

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
            for (int i = 0; i < Overrides.Count; i++)
            {
                Overrides[i].Apply(go);
            }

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
