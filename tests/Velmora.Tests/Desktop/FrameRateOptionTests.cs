/*
 * Checks which display values result when command-line options are laid over the player's
 * settings, and which options are refused. Arguments go through CommandLine.Parse and
 * Program.CreateHost, and the host's options are then resolved against a PlayerSettings, with no
 * window opened.
 */
using Velmora.Desktop;
using Velmora.Platform;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class FrameRateOptionTests
{
    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 0, "--no-vsync")]
    [InlineData(false, 144, "--no-vsync", "--fps", "144")]
    [InlineData(true, 30, "--fps", "30")]
    [InlineData(true, 0, "--fps", "0")]
    public void TheWindowWaitsForTheDisplayAndTheFrameTargetUnlessToldNotTo(bool vsync, int fps, params string[] args)
    {
        var host = (DesktopHost)Program.CreateHost(CommandLine.Parse(args));
        // Fresh settings give the defaults, vsync on and a cap of 60, so any difference comes from
        // the arguments.
        DisplayValues shown = host.Options.Resolve(new PlayerSettings());
        Assert.Equal((vsync, fps), (shown.VSync, shown.FrameCap));
    }

    // The player's saved display: a 1024x768 window, no vsync, capped at 90.
    [Theory]
    [InlineData("1024x768 windowed no-vsync 90")]
    [InlineData("800x600 windowed no-vsync 90", "--window", "800x600")]
    [InlineData("1024x768 full no-vsync 90", "--fullscreen")]
    [InlineData("1024x768 windowed no-vsync 0", "--no-vsync")]
    [InlineData("1024x768 windowed no-vsync 30", "--fps", "30")]
    public void TheWindowOpensAsThePlayerSetItSaveWhatTheCommandLineOverrides(string expected, params string[] args)
    {
        var saved = new PlayerSettings { WindowWidth = 1024, WindowHeight = 768, Fullscreen = false, VSync = false, FrameCap = 90 };
        var host = (DesktopHost)Program.CreateHost(CommandLine.Parse(args));
        // An option replaces only its own value, except that --no-vsync also lifts the frame cap:
        // the saved 90 becomes 0 unless --fps names another.
        DisplayValues shown = host.Options.Resolve(saved);
        Assert.Equal(expected, $"{shown.Width}x{shown.Height} {(shown.Fullscreen ? "full" : "windowed")} {(shown.VSync ? "vsync" : "no-vsync")} {shown.FrameCap}");
    }

    /// <summary>
    /// Parsing itself throws, before a host exists. The exact message is compared because it is
    /// what the user reads.
    /// </summary>
    [Theory]
    [InlineData("--no-vsync is for the window; --headless has no window", "--headless", "--frames", "1", "--no-vsync")]
    [InlineData("--fps expects a whole number of 0 or more, found '-5'", "--fps", "-5")]
    public void FrameRateOptionsAreRefusedWhereTheyCannotApply(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);
}
