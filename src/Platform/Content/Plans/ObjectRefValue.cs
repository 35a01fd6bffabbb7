namespace Velmora.Platform.Content;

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
