namespace Velmora.Platform;

/// <summary>
/// Marks a template field whose template is only read (its parts copied), never added to the scene: the scene need
/// not hold what the template's components would need to run.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSpawnedAttribute : Attribute
{
}
