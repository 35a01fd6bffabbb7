using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Where the game keeps the player's files: the data folder (the platform's per-user data folder for the game,
/// or the one given with <c>--data</c>) and, inside it, "Captures/" for screen captures. Nothing is created until
/// something is written.
/// </summary>
public sealed class DataFolders
{
    public const string CapturesFolder = "Captures";

    /// <summary>The data folder; null on an engine no host has set one for, which then refuses to say.</summary>
    public string? DataPath { get; set; }

    /// <summary>The data folder, or an error naming the missing set-up: nothing must land in a folder nobody chose.</summary>
    public string RequireDataPath() =>
        DataPath ?? throw new InvalidOperationException("This engine has no data folder: the host sets one (velmora --data DIR).");

    /// <summary>Where screen captures go: the data folder's "Captures/".</summary>
    public string CapturePath => Path.Combine(RequireDataPath(), CapturesFolder);

    /// <summary>
    /// The platform's per-user data folder for the game: %APPDATA%\Velmora on Windows, ~/Library/Application
    /// Support/Velmora on macOS, $XDG_DATA_HOME/velmora (or ~/.local/share/velmora) elsewhere.
    /// </summary>
    public static string PlatformDefault() => PlatformDefault(
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same, for a given platform, environment and home folder.</summary>
    public static string PlatformDefault(OSPlatform os, Func<string, string?> environment, string home)
    {
        if (os == OSPlatform.Windows)
        {
            string appData = environment("APPDATA") is { Length: > 0 } a ? a : Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, "Velmora");
        }

        if (os == OSPlatform.OSX)
        {
            return Path.Combine(home, "Library", "Application Support", "Velmora");
        }

        // The XDG rules: a relative value is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "velmora");
    }
}
