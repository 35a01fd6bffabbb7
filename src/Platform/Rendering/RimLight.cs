namespace Velmora.Platform.Rendering;

/// <summary>
/// A faint light along the silhouette of every mesh in its object's tree, in the water's colour, so a dark figure
/// still reads against dark water. A rim light further down the tree takes over from this one.
/// </summary>
public sealed class RimLight : Component
{
    [Authored]
    [InRange("a rim strength", Min = 0, Max = 1)]
    public float Strength = 0.35f;
}
