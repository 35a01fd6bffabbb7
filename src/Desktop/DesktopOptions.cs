namespace Velmora.Desktop;

/// <summary>How the desktop host opens its window, and for smoke runs, when it stops.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>4x multisampling: smooth edges on a graphics card, about three times the frame cost on software GL.</summary>
    public bool Antialias { get; init; }

    /// <summary>World height of the water surface: the water's tint darkens with depth below it.</summary>
    public float SurfaceHeight { get; init; } = 10f;

    /// <summary>Stop after this many frames (smoke runs); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of a PNG to write from the last frame drawn; its folder is created.</summary>
    public string? ScreenshotPath { get; init; }
}
