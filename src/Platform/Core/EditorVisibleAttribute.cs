namespace Velmora.Platform;

/// <summary>Marks a field the authoring tool shows read-only: state worth watching that content does not set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorVisibleAttribute : Attribute
{
}
