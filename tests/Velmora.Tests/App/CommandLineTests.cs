/*
 * Checks how command-line text becomes the settings of a run. CommandLine.Parse reads the
 * arguments, Replay then lays a recording's values over the parsed object in place, and
 * Program.ToBoot or Program.Run carries the result on. Parse judges what the arguments alone can
 * show; conflicts with a recording surface only in Replay, so the tests call the two in that
 * order. Bad input is expected as a UsageException with an exact message, and through Program.Run
 * as the usage exit code with one line on the error writer.
 */
using Velmora;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.App;

/// <summary>
/// Program.Run and the default seed source work on process-wide ground, so this class takes its
/// turn in the serial collection.
/// </summary>
[Collection(ProcessWide.Name)]
public class CommandLineTests
{
    [Fact]
    public void HeadlessFlagsAreRead()
    {
        var c = CommandLine.Parse([
            "--headless", "--frames", "300", "--dt", "0.02", "--seed", "7", "--screen", "1000x500",
            "--input", "in.json", "--dump", "out.json", "--log", "run.log", "--scene", "scenes/Other.scene.json"]);
        Assert.Equal(RunMode.Headless, c.Mode);
        Assert.Equal(300, c.Frames);
        Assert.Equal(0.02f, c.DeltaTime);
        Assert.Equal(7, c.Seed);
        // Width and height differ, so reading them in the wrong order would fail here.
        Assert.Equal((1000, 500), (c.ScreenWidth, c.ScreenHeight));
        Assert.Equal(("in.json", "out.json", "run.log"), (c.InputScript, c.Dump, c.LogFile));
        Assert.Equal("scenes/Other.scene.json", c.Scene);
    }

    [Fact]
    public void TheWindowKeepsThePlayersSizeUnlessToldOtherwise()
    {
        var plain = CommandLine.Parse([]);
        // Null means "not told", which is distinct from any size or from false. The type arguments
        // give the null literals their nullable types.
        Assert.Equal<(RunMode, int?, int?, bool?)>((RunMode.Window, null, null, null), (plain.Mode, plain.Width, plain.Height, plain.Fullscreen));

        // --frames 2 is needed here: --screenshot without a frame count is refused, as a case
        // further down shows.
        var sized = CommandLine.Parse(["--window", "1920x1080", "--fullscreen", "--frames", "2", "--screenshot", "a.png"]);
        Assert.Equal<(int?, int?, bool?, string?)>((1920, 1080, true, "a.png"), (sized.Width, sized.Height, sized.Fullscreen, sized.Screenshot));
    }

    [Theory]
    [InlineData(false, "--edit")]
    [InlineData(false, "--edit", "--scene", "scenes/Other.scene.json")]
    [InlineData(true, "--headless", "--edit", "--frames", "30")]
    public void EditRunsTheLevelInTheAuthoringToolInEitherMode(bool headless, params string[] args)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal((headless ? RunMode.Headless : RunMode.Window, true), (c.Mode, c.Edit));
        // The flag must also survive the step from parsed options to boot options, since the boot
        // is what acts on it.
        Assert.True(Program.ToBoot(c).Edit);
        Assert.False(CommandLine.Parse([]).Edit);
    }

    /// <summary>
    /// 1234 stands for a fresh draw and is expected only for a window that is played: no
    /// --headless, --edit or --input. A given seed wins even when it is 0, so "given" can't be
    /// judged by the value, and "-8" after --seed is read as its value although it starts with a
    /// dash.
    /// </summary>
    [Theory]
    [InlineData(1234, "--record", "r.json")]
    [InlineData(1234)]
    [InlineData(0, "--edit")]
    [InlineData(0, "--input", "s.json")]
    [InlineData(0, "--headless", "--frames", "10")]
    [InlineData(-8, "--seed", "-8")]
    [InlineData(0, "--seed", "0", "--record", "r.json")]
    [InlineData(5, "--headless", "--frames", "10", "--seed", "5")]
    public void APlayedWindowTakesAFreshSeedUnlessOneIsGivenAndOtherRunsRepeat(int seed, params string[] args)
    {
        var c = CommandLine.Parse(args, freshSeed: () => 1234);

        // The boot seeds the game and writes a recording's header with this one.
        Assert.Equal((seed, seed), (c.Seed, Program.ToBoot(c).Seed));
    }

    [Fact]
    public void TwoPlayedWindowsSwimInDifferentSeas()
    {
        var seeds = new HashSet<int>();
        for (int i = 0; i < 4; i++)
        {
            // No freshSeed is passed, so this draws from the default source. The set drops
            // repeats, and two different seeds among the four are enough.
            seeds.Add(CommandLine.Parse([]).Seed);
        }

        // Four draws of 2^31 all alike would be a broken generator, not bad luck.
        Assert.True(seeds.Count > 1);
    }

    [Fact]
    public void AWindowReplayTakesTheRecordingsSeedNotAFreshOne()
    {
        var c = CommandLine.Parse(["--input", "r.json"], freshSeed: () => 1234);
        // Parse alone leaves the seed at 0 for an --input run, so the 3 can come only from the
        // recording.
        c.Replay(s_recording, length: 100);
        Assert.Equal(3, c.Seed);
    }

    /// <summary>
    /// Each case gives the exact message, then the arguments. When several things are wrong one
    /// message comes out: --fullscreen is named although --screenshot follows it. The order of
    /// options does not matter to the mode check, as --window before --headless shows, and a value
    /// of one space counts as empty.
    /// </summary>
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
    [InlineData("--record is for the window; --headless has no window", "--headless", "--frames", "1", "--record", "r.json")]
    [InlineData("--record and --input: a replay plays its file, there is nothing of the devices to record", "--record", "r.json", "--input", "s.json")]
    [InlineData("--record records play; the editor's edits would not be in the recording", "--edit", "--record", "r.json")]
    [InlineData("--dt is for --headless runs", "--dt", "0.02")]
    [InlineData("--screenshot needs --frames N of 1 or more: the screenshot is of the last frame", "--screenshot", "x.png")]
    [InlineData("--log needs a value, found an empty one", "--log", "")]
    [InlineData("--dump needs a value, found an empty one", "--headless", "--frames", "30", "--dump", "")]
    [InlineData("--input needs a value, found an empty one", "--headless", "--frames", "1", "--input", " ")]
    [InlineData("--content needs a value, found an empty one", "--content", "")]
    [InlineData("--scene needs a value, found an empty one", "--scene", "")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        // Assert.Throws accepts this exact exception type only, so another failure during parsing
        // does not pass as a usage error.
        UsageException e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Shared by the replay tests, whose expected messages repeat these values. Seed 3 differs from
    /// both the default 0 and the stubbed fresh 1234, so its source can be told.
    /// </summary>
    private static readonly ScriptRecording s_recording = new()
    {
        Seed = 3,
        Scene = "scenes/Level01.scene.json",
        Screen = new ScriptScreen { Width = 1280, Height = 720 },
    };

    /// <summary>
    /// Options that repeat the recording's own values are allowed. A scene path with "content/" in
    /// front counts as the same scene, and the result still holds the recording's form of it.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--input", "r.json")]
    [InlineData("--headless", "--input", "r.json", "--seed", "3", "--screen", "1280x720", "--frames", "40", "--scene", "content/scenes/Level01.scene.json")]
    [InlineData("--input", "r.json")]
    [InlineData("--input", "r.json", "--window", "1280x720", "--screenshot", "a.png")]
    public void AReplayTakesTheRecordingsSeedSceneScreenAndLength(params string[] args)
    {
        // Headless with --input passes here without --frames, because the recording may still
        // bring the length.
        var c = CommandLine.Parse(args);
        c.Replay(s_recording, length: 100);

        Assert.Equal((3, "scenes/Level01.scene.json"), (c.Seed, c.Scene));
        // The recording's screen sets both the headless screen and the window size, whichever mode
        // runs.
        Assert.Equal<(int, int, int?, int?)>((1280, 720, 1280, 720), (c.ScreenWidth, c.ScreenHeight, c.Width, c.Height));
        // A shorter run is kept: 40 of the recording's 100 frames. Without --frames the whole
        // length is taken.
        Assert.Equal(args.Contains("--frames") ? 40 : 100, c.Frames);
    }

    /// <summary>
    /// Each case departs from the recording in one value. 101 frames is one past its end, while
    /// --dt is refused whatever its value, since the frames carry their own times.
    /// </summary>
    [Theory]
    [InlineData("--seed 4: the recording was played with seed 3", "--headless", "--input", "r.json", "--seed", "4")]
    [InlineData("--scene scenes/Other.scene.json: the recording is of scenes/Level01.scene.json", "--input", "r.json", "--scene", "scenes/Other.scene.json")]
    [InlineData("--dt: a recording brings the time of each of its frames", "--headless", "--input", "r.json", "--dt", "0.02")]
    [InlineData("--screen 1920x1080: the recording's screen is 1280x720", "--headless", "--input", "r.json", "--screen", "1920x1080")]
    [InlineData("--window 800x600: the recording's screen is 1280x720", "--input", "r.json", "--window", "800x600")]
    [InlineData("--frames 101: the recording holds 100 frames", "--headless", "--input", "r.json", "--frames", "101")]
    public void AReplayRefusesWhatWouldMakeItAnotherSession(string message, params string[] args)
    {
        // Parsing stays outside Assert.Throws: these arguments are valid by themselves and clash
        // only with the recording.
        var c = CommandLine.Parse(args);
        UsageException e = Assert.Throws<UsageException>(() => c.Replay(s_recording, length: 100));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AHandWrittenScriptStillNeedsItsLengthHeadless()
    {
        var c = CommandLine.Parse(["--headless", "--input", "s.json"]);
        // Null says the script is not a recording. Its length of 30 is then not taken as the run's
        // length, and the user must give one.
        UsageException e = Assert.Throws<UsageException>(() => c.Replay(null, length: 30));
        Assert.Equal("--headless needs --frames N: the input script is not a recording, which brings its length", e.Message);
    }

    [Theory]
    [InlineData("--log")]
    [InlineData("--dump")]
    public void AnEmptyFileNameExits64WithOneLine(string option)
    {
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "3", option, ""], new StringWriter(), errors);

        Assert.Equal(Program.ExitUsage, code);
        // Assert.Single fails on no line as well as on two, so a stack trace or a second message
        // would show.
        Assert.Equal(
            $"velmora: {option} needs a value, found an empty one (velmora --help lists the options)",
            Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void AnOptionOfTheOtherModeExits64WithOneLineAndWritesNothing()
    {
        // The test never creates this uniquely named folder, so finding it afterwards would mean
        // the run had made it.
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
        // Looks for the folder rather than the picture: even preparing a place for the file is too
        // much for a refused run.
        Assert.False(Directory.Exists(folder));
    }
}
