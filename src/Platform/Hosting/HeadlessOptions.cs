namespace Velmora.Platform.Hosting;

/// <summary>How the headless host runs: a fixed frame time, a screen size, an optional input script.</summary>
public sealed class HeadlessOptions
{
    public float DeltaTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1920;

    public int ScreenHeight { get; init; } = 1080;

    /// <summary>A file of scripted touches, keys and axes (any path: it is the player's, not content).</summary>
    public string? InputScript { get; init; }

    /// <summary>A script already read (a recording whose header the command line needed); wins over <see cref="InputScript"/>.</summary>
    public ScriptInput? Script { get; init; }
}
