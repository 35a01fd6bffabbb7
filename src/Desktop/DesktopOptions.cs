namespace Velmora.Desktop;

/// <summary>How the desktop host opens its window, and for smoke runs, when it stops.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Stop after this many frames (smoke runs); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of a PNG to write from the last frame drawn; its folder is created.</summary>
    public string? ScreenshotPath { get; init; }
}
