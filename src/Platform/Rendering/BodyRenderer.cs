namespace Velmora.Platform.Rendering;

/// <summary>
/// Draws a creature's body, built from its <see cref="BodyShape"/>, with the transform's placement and scale, bending
/// it in the shape's swimming wave. Whatever drives the swim (the fish's motion, a turntable) writes
/// <see cref="SwimPhase"/> and <see cref="SwimStrength"/>; the renderer only reads them.
/// </summary>
public sealed class BodyRenderer : Component
{
    /// <summary>The body to draw; none draws nothing.</summary>
    [Authored]
    public BodyShape? Shape;

    /// <summary>Multiplies the shape's own colours: white shows them as authored.</summary>
    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba Color = Rgba.White;

    /// <summary>Light the surface gives off by itself, 0 for none; fog still covers it.</summary>
    [Authored]
    [InRange("an emissive strength", Min = 0)]
    public float Emissive;

    /// <summary>Where the body wave is, in radians; it runs from the head to the tail as this grows.</summary>
    public float SwimPhase;

    /// <summary>How much of the shape's wave shows, 0 (held straight) to 1 (full swim).</summary>
    public float SwimStrength;

    /// <summary>How far toward white the body shows, 0 to 1: a hit's flash, over colours no tint can lighten.</summary>
    public float Flash;
}
