using System.Reflection;

namespace Velmora.Platform.Hosting;

/// <summary>What every run asks for, whichever host it runs in.</summary>
public sealed class BootOptions
{
    /// <summary>The level, relative to the content folder.</summary>
    public string ScenePath { get; init; } = GameBoot.DefaultScene;

    /// <summary>The content folder; null finds the game's own.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Where component and data asset types come from, besides the engine's own.</summary>
    public IReadOnlyList<Assembly> GameAssemblies { get; init; } = [];

    public int Seed { get; init; }

    /// <summary>Stop after this many frames; null runs until the host is done.</summary>
    public int? Frames { get; init; }

    /// <summary>The live state after the last frame, in the scene format.</summary>
    public string? DumpPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Authoring mode: the game runs inside the editor (gizmos, edits, save, hot reload).</summary>
    public bool Edit { get; init; }

    /// <summary>The player's data folder (progress, pictures the game saves); null takes the platform's per-user one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Write the session, as the devices give it, to this input script (<see cref="InputRecorder"/>).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Write what was mixed to this WAV (48 kHz 16-bit stereo).</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>
    /// Set from outside the loop (the program's SIGINT and SIGTERM handlers): the run ends after the frame it is in,
    /// by the same end path as a closed window or <see cref="Application.Quit"/>.
    /// </summary>
    public CancellationToken Stop { get; init; }
}
