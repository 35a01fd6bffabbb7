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

        CommandLine sized = CommandLine.Parse(["--window", "1920x1080", "--fullscreen", "--frames", "2", "--screenshot", "a.png"]);
        Assert.Equal((1920, 1080, true, "a.png"), (sized.Width, sized.Height, sized.Fullscreen, sized.Screenshot));
    }

    [Theory]
    [InlineData(false, "--edit")]
    [InlineData(false, "--edit", "--scene", "scenes/Other.scene.json")]
    [InlineData(true, "--headless", "--edit", "--frames", "30")]
    public void EditRunsTheLevelInTheAuthoringToolInEitherMode(bool headless, params string[] args)
    {
        CommandLine c = CommandLine.Parse(args);
        Assert.Equal((headless ? RunMode.Headless : RunMode.Window, true), (c.Mode, c.Edit));
        Assert.True(Program.ToBoot(c).Edit);
        Assert.False(CommandLine.Parse([]).Edit);
    }

    [Theory]
    [InlineData("unknown option '--frame'", "--frame", "3")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames expects a whole number of 0 or more, found '-1'", "--frames", "-1")]
    [InlineData("--dt expects a positive number of seconds, found '0'", "--headless", "--frames", "1", "--dt", "0")]
    [InlineData("--window expects WIDTHxHEIGHT such as 1280x720, found '1280'", "--window", "1280")]
    [InlineData("--screen expects WIDTHxHEIGHT such as 1280x720, found '0x10'", "--screen", "0x10")]
    [InlineData("--seed is given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--fullscreen is for the window; --headless has no window", "--headless", "--frames", "5", "--fullscreen", "--screenshot", "x.png")]
    [InlineData("--window is for the window; --headless has no window", "--window", "800x600", "--headless", "--frames", "5")]
    [InlineData("--input is for --headless runs", "--input", "script.json")]
    [InlineData("--dt is for --headless runs", "--dt", "0.02")]
    [InlineData("--screenshot needs --frames N of 1 or more: the screenshot is of the last frame", "--screenshot", "x.png")]
    [InlineData("--log needs a value, found an empty one", "--log", "")]
    [InlineData("--dump needs a value, found an empty one", "--headless", "--frames", "30", "--dump", "")]
    [InlineData("--input needs a value, found an empty one", "--headless", "--frames", "1", "--input", " ")]
    [InlineData("--content needs a value, found an empty one", "--content", "")]
    [InlineData("--scene needs a value, found an empty one", "--scene", "")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        UsageException e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("--log")]
    [InlineData("--dump")]
    public void AnEmptyFileNameExits64WithOneLine(string option)
    {
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "3", option, ""], new StringWriter(), errors);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Equal(
            $"velmora: {option} needs a value, found an empty one (velmora --help lists the options)",
            Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void AnOptionOfTheOtherModeExits64WithOneLineAndWritesNothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-cli-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "x.png");
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "5", "--fullscreen", "--screenshot", shot], output, errors);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Equal(
            "velmora: --fullscreen is for the window; --headless has no window (velmora --help lists the options)",
            Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", output.ToString());
        Assert.False(Directory.Exists(folder));
    }
}
