namespace Velmora.Platform;

/// <summary>
/// Marks a field that only remembers work derived from other state for drawing (text cut into lines): a state
/// dump leaves it out, since a run without a window never fills it and the run's state is the same either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DrawingCacheAttribute : Attribute
{
}
