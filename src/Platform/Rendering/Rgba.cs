using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>A colour of four floats in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba White => new(1f, 1f, 1f, 1f);

    public static Rgba Black => new(0f, 0f, 0f, 1f);

    public Vector4 ToVector4() => new(R, G, B, A);
}
