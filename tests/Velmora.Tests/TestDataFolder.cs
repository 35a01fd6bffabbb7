using System.Runtime.CompilerServices;

namespace Velmora.Tests;

/// <summary>
/// A run that names no data folder takes the platform's, which is the player's own: in tests the platform's data
/// folder is a fresh temporary one, so no test reads or writes a real player's progress or settings.
/// </summary>
internal static class TestDataFolder
{
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Isolate()
    {
        Path = Directory.CreateTempSubdirectory("velmora-platform-data").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path);
        Environment.SetEnvironmentVariable("APPDATA", Path);

        // The Mac's folder hangs off the home folder alone.
        if (OperatingSystem.IsMacOS())
        {
            Environment.SetEnvironmentVariable("HOME", Path);
        }
    }
}
