using Velmora.Platform.Hosting;
using Velmora.Tests.Game;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>A session on the shipped level played in a host and recorded, then replayed headless from the command line with nothing but the file.</summary>
internal static class SessionReplay
{
    /// <summary>
    /// The dumps of the session and of its replay, and the recording; fails unless both ran and the session fired a
    /// shot. <paramref name="contentRoot"/> plays a copy of the content in place of the shipped one, both times.
    /// </summary>
    public static (string Played, string Replayed, string Recording) PlayAndReplay(IGameHost host, int seed, int frames, string? contentRoot = null)
    {
        string folder = Directory.CreateTempSubdirectory("velmora-session").FullName;
        string recording = Path.Combine(folder, "session.json");
        string played = Path.Combine(folder, "played.json");
        string replayed = Path.Combine(folder, "replayed.json");

        GameStatics.Reset();
        var errors = new StringWriter();
        int code = GameBoot.Run(
            host,
            new BootOptions { GameAssemblies = Velmora.Program.GameAssemblies, ContentRoot = contentRoot, Seed = seed, Frames = frames, DumpPath = played, RecordPath = recording },
            errors);
        Assert.Equal(0, code);

        // The harpoon logs each shot.
        Assert.Contains("Fire Me", errors.ToString(), StringComparison.Ordinal);

        GameStatics.Reset();
        string[] content = contentRoot == null ? [] : ["--content", contentRoot];
        Assert.Equal(0, Velmora.Program.Run(["--headless", "--input", recording, "--dump", replayed, .. content], TextWriter.Null, TextWriter.Null));
        return (File.ReadAllText(played), File.ReadAllText(replayed), recording);
    }
}
