namespace Velmora.Platform.Hosting;

/// <summary>A screen size in pixels.</summary>
[ContentRecord("a screen size")]
public sealed class ScriptScreen
{
    /// <summary>No screen or window is wider or taller than this.</summary>
    public const int MaxSide = 16384;

    [Authored("width", Required = true)]
    public int Width;

    [Authored("height", Required = true)]
    public int Height;
}
