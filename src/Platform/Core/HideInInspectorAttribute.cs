namespace Velmora.Platform;

/// <summary>Keeps a field out of the authoring tool's inspector; an authored one is still read from files, saved and dumped.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspectorAttribute : Attribute
{
}
