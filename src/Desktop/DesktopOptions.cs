using Velmora.Platform.Hosting;

namespace Velmora.Desktop;

/// <summary>How the desktop host opens its window.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>4x multisampling: smooth edges on a graphics card, about three times the frame cost on software GL.</summary>
    public bool Antialias { get; init; }

    /// <summary>World height of the water surface: the water's tint darkens with depth below it.</summary>
    public float SurfaceHeight { get; init; } = 10f;

    /// <summary>Waits for the display's refresh on each swap; off, a frame's own cost can be measured.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames a second the loop sleeps down to; 0 for no target (as fast as the swap allows).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>A PNG to write from the last frame of a run with a frame limit; its folder is created.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Input from a script instead of the devices (a recorded session shown again), frame times from it where it gives them.</summary>
    public ScriptInput? Replay { get; init; }

    /// <summary>Opens the sound device: the command line's window does; a host a test builds stays silent and quiet unless it asks.</summary>
    public bool Sound { get; init; }

    /// <summary>The sound the device plays in place of the game's own mix, for tests; null plays the game's.</summary>
    public Audio.IAudioFeed? AudioFeed { get; init; }
}
