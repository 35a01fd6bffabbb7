using Velmora.Desktop;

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
        Assert.Equal((vsync, fps), (host.Options.VSync, host.Options.TargetFps));
    }

    [Theory]
    [InlineData("--no-vsync is for the window; --headless has no window", "--headless", "--frames", "1", "--no-vsync")]
    [InlineData("--fps expects a whole number of 0 or more, found '-5'", "--fps", "-5")]
    public void FrameRateOptionsAreRefusedWhereTheyCannotApply(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);
}
