using Velmora.Platform;
using Velmora.Platform.Hosting;

namespace Velmora.Desktop;

/// <summary>How the desktop host opens its window.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's size for this run, over the player's setting (null keeps the setting).</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Full screen for this run, over the player's setting (null keeps the setting).</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>4x multisampling: smooth edges on a graphics card, about three times the frame cost on software GL.</summary>
    public bool Antialias { get; init; }

    /// <summary>World height of the water surface: the water's tint darkens with depth below it.</summary>
    public float SurfaceHeight { get; init; } = 10f;

    /// <summary>Waits for the display's refresh on each swap; off, a frame's own cost can be measured. Null keeps the player's setting.</summary>
    public bool? VSync { get; init; }

    /// <summary>Frames a second the loop sleeps down to; 0 for no target (as fast as the swap allows). Null keeps the player's setting.</summary>
    public int? TargetFps { get; init; }

    /// <summary>A PNG to write from the last frame of a run with a frame limit; its folder is created.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Input from a script instead of the devices (a recorded session shown again), frame times from it where it gives them.</summary>
    public ScriptInput? Replay { get; init; }

    /// <summary>Opens the sound device: the command line's window does; a host a test builds stays silent and quiet unless it asks.</summary>
    public bool Sound { get; init; }

    /// <summary>The sound the device plays in place of the game's own mix, for tests; null plays the game's.</summary>
    public Audio.IAudioFeed? AudioFeed { get; init; }

    /// <summary>
    /// What the window opens with: the player's settings, each overridden where this run says otherwise. A replay
    /// keeps its script's screen, in a window.
    /// </summary>
    public DisplayValues Resolve(PlayerSettings settings)
    {
        var saved = DisplayValues.From(settings);
        var chosen = new DisplayValues(Width ?? saved.Width, Height ?? saved.Height, Fullscreen ?? saved.Fullscreen, VSync ?? saved.VSync, TargetFps ?? saved.FrameCap);
        return Replay is { } script ? chosen with { Width = script.ScreenWidth, Height = script.ScreenHeight, Fullscreen = false } : chosen;
    }
}

/// <summary>The display half of the player's settings, as one value to compare and apply.</summary>
public readonly record struct DisplayValues(int Width, int Height, bool Fullscreen, bool VSync, int FrameCap)
{
    public static DisplayValues From(PlayerSettings s) => new(s.WindowWidth, s.WindowHeight, s.Fullscreen, s.VSync, s.FrameCap);
}
