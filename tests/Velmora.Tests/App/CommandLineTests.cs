using Velmora;

namespace Velmora.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void HeadlessFlagsAreRead()
    {
        CommandLine c = CommandLine.Parse([
            "--headless", "--frames", "300", "--dt", "0.02", "--seed", "7", "--screen", "1000x500",
            "--input", "in.json", "--dump", "out.json", "--log", "run.log", "--scene", "scenes/Other.scene.json"]);
        Assert.Equal(RunMode.Headless, c.Mode);
        Assert.Equal(300, c.Frames);
        Assert.Equal(0.02f, c.DeltaTime);
        Assert.Equal(7, c.Seed);
        Assert.Equal((1000, 500), (c.ScreenWidth, c.ScreenHeight));
        Assert.Equal(("in.json", "out.json", "run.log"), (c.InputScript, c.Dump, c.LogFile));
        Assert.Equal("scenes/Other.scene.json", c.Scene);
    }

    [Fact]
    public void TheWindowIs1280x720UnlessToldOtherwise()
    {
        CommandLine plain = CommandLine.Parse([]);
        Assert.Equal((RunMode.Window, 1280, 720, false), (plain.Mode, plain.Width, plain.Height, plain.Fullscreen));

        CommandLine sized = CommandLine.Parse(["--window", "1920x1080", "--fullscreen"]);
        Assert.Equal((1920, 1080, true), (sized.Width, sized.Height, sized.Fullscreen));
    }

    [Theory]
    [InlineData("unknown option '--frame'", "--frame", "3")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames expects a whole number of 0 or more, found '-1'", "--frames", "-1")]
    [InlineData("--dt expects a positive number of seconds, found '0'", "--dt", "0")]
    [InlineData("--window expects WIDTHxHEIGHT such as 1280x720, found '1280'", "--window", "1280")]
    [InlineData("--screen expects WIDTHxHEIGHT such as 1280x720, found '0x10'", "--screen", "0x10")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        UsageException e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
