namespace Velmora.Platform.Rendering;

/// <summary>A directional light, shining along the object's forward.</summary>
public sealed class Light : Component
{
    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba Color = new(0.9f, 0.95f, 1f, 1f);

    [Authored]
    [InRange("an intensity", Min = 0)]
    public float Intensity = 1f;

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba Ambient = new(0.15f, 0.25f, 0.3f, 1f);
}
