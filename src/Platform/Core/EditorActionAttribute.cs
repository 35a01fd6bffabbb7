namespace Velmora.Platform;

/// <summary>Marks a method as an authoring action offered on the component in authoring mode.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EditorActionAttribute : Attribute
{
}
