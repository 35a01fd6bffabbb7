namespace Velmora.Platform.Rendering;

/// <summary>Draws one primitive mesh with the transform's placement and scale.</summary>
public sealed class MeshRenderer : Component
{
    [Authored]
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba Color = Rgba.White;

    /// <summary>Light the surface gives off by itself, 0 for none; fog still covers it.</summary>
    [Authored]
    [InRange("an emissive strength", Min = 0)]
    public float Emissive;
}
