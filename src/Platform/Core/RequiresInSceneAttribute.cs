namespace Velmora.Platform;

/// <summary>
/// Marks a component that finds another one in its scene at run time (through a single instance or a search) and
/// cannot do without it: a scene that holds this component but no active one of each named type is a fault at
/// load, not a crash in the first frame. Templates placed in the scene count with their whole tree.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiresInSceneAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;
}
