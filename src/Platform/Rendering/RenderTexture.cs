namespace Velmora.Platform.Rendering;

/// <summary>
/// An off-screen picture a camera renders into each frame, besides the screen: its size in pixels, RGBA with
/// 8 bits a channel. The desktop host keeps the pixels; the headless host has none and reads it back blank.
/// </summary>
[ContentRecord("an off-screen target")]
public sealed class RenderTexture
{
    /// <summary>Sizes past this are clamped: a typo must not ask the GPU for gigabytes.</summary>
    public const int MaxSize = 8192;

    [Authored]
    public int Width = 512;

    [Authored]
    public int Height = 512;

    /// <summary>The width actually used, 1 to <see cref="MaxSize"/>.</summary>
    public int PixelWidth => Math.Clamp(Width, 1, MaxSize);

    /// <summary>The height actually used, 1 to <see cref="MaxSize"/>.</summary>
    public int PixelHeight => Math.Clamp(Height, 1, MaxSize);
}
