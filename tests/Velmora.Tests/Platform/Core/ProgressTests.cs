/*
 * Plays short headless runs of a one-object scene and checks how the best points are read,
 * offered, saved and recorded. Run writes the scene with the wanted score, boots the game on a
 * given data folder and returns the exit code and error lines. Inside that run DiveEnd leaves what
 * it saw in static fields, which the test reads afterwards. Running twice on the same folder shows
 * what the file carries from one session to the next.
 */
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Rendering;

namespace Velmora.Tests.Platform.Core;

/// <summary>A dive's end as the game's rules make it: on its first frame it reads the best and offers its points.</summary>
[Collection(ProcessWide.Name)]
public sealed class DiveEnd : Component
{
    /// <summary>
    /// Static because the scene loader makes the component and the test never holds it. Run resets
    /// these before each boot, and the shared collection keeps its test classes from running at the
    /// same time and mixing results.
    /// </summary>
    public static int SeenBest = -1;
    /// <summary>
    /// Null means that no offer has been made yet, which also serves as the once-only guard in
    /// Update.
    /// </summary>
    public static bool? NewBest;
    public static int BestAfter = -1;

    /// <summary>
    /// Filled from the "Points" key of the scene text that Dive writes.
    /// </summary>
    [Authored]
    public int Points;

    protected override void Update()
    {
        // A run lasts three frames. Without this guard the second would overwrite SeenBest with
        // the best that the first had just set.
        if (NewBest != null)
        {
            return;
        }

        // Read before the offer, since a successful offer raises the best: with 120 saved and 200
        // offered, this is 120 and BestAfter is 200.
        SeenBest = Progress.BestPoints;
        NewBest = Progress.Offer(Points);
        BestAfter = Progress.BestPoints;
    }
}

[Collection(ProcessWide.Name)]
public class ProgressTests
{
    /// <summary>
    /// Serves both as the scene's path and as the key under which its best is saved.
    /// </summary>
    private const string Level = "scenes/S.scene.json";

    /// <summary>
    /// With two dollar signs only the doubled braces insert a value, so the single ones stay plain
    /// JSON.
    /// </summary>
    private static TempContent Dive(int points) => new(new Dictionary<string, string>
    {
        [Level] = $$"""{ "objects": [{ "name": "A", "components": [{ "type": "DiveEnd", "Points": {{points}} }] }] }""",
    });

    /// <summary>A headless run of a dive scoring <paramref name="points"/>; the exit code and the log lines.</summary>
    private static (int Code, string[] Lines) Run(int points, string data, string? record = null, ScriptInput? replay = null)
    {
        (DiveEnd.SeenBest, DiveEnd.NewBest, DiveEnd.BestAfter) = (-1, null, -1);
        using TempContent content = Dive(points);
        var errors = new StringWriter();
        // The test assembly is passed so that the type name "DiveEnd" in the scene can be found.
        // With no replay given, Script is null and the run has no scripted input.
        int code = GameBoot.Run(
            new HeadlessHost(new HeadlessOptions { Script = replay }),
            new BootOptions { ContentRoot = content.Root, ScenePath = Level, GameAssemblies = [typeof(DiveEnd).Assembly], Frames = 3, DataFolder = data, RecordPath = record },
            errors);
        // Empty entries are dropped, so a run that reports nothing gives an empty array rather
        // than one blank line.
        return (code, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static string ProgressFile(TempFolder data) => data[ProgressState.FileName];

    [Fact]
    public void ANewBestIsSavedAndTheNextRunReadsItBack()
    {
        using var data = new TempFolder();

        Assert.Equal((0, []), Run(120, data.Path));
        Assert.Equal((0, true, 120), (DiveEnd.SeenBest, DiveEnd.NewBest, DiveEnd.BestAfter));
        string saved = File.ReadAllText(ProgressFile(data));
        Assert.Equal("{\n  \"best\": {\n    \"scenes/S.scene.json\": 120\n  }\n}\n", saved);
        // A finished save must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));

        // A lower dive is no new best and leaves the file as it was.
        Assert.Equal((0, []), Run(90, data.Path));
        Assert.Equal((120, false, 120), (DiveEnd.SeenBest, DiveEnd.NewBest, DiveEnd.BestAfter));
        Assert.Equal(saved, File.ReadAllText(ProgressFile(data)));
    }

    [Fact]
    public void OtherLevelsBestsAreKeptWhenOneLevelGetsANewBest()
    {
        using var data = new TempFolder();
        // The played level starts with a best of 10, which 40 beats; the other level's 300 must
        // come through the rewrite.
        File.WriteAllText(ProgressFile(data), """{ "best": { "scenes/Level01.scene.json": 300, "scenes/S.scene.json": 10 } }""");

        Assert.Equal((0, []), Run(40, data.Path));

        Assert.Equal((10, true), (DiveEnd.SeenBest, DiveEnd.NewBest));
        Assert.Equal(
            "{\n  \"best\": {\n    \"scenes/Level01.scene.json\": 300,\n    \"scenes/S.scene.json\": 40\n  }\n}\n",
            File.ReadAllText(ProgressFile(data)));
    }

    /// <summary>
    /// The first text is 12 characters long and breaks off, so the fault is reported at column 13,
    /// just past its end.
    /// </summary>
    [Theory]
    [InlineData("{ \"best\": { ", "line 1, column 13: expected valid JSON")]
    [InlineData("[1, 2]", "$: expected the player's progress (an object with best), found an array")]
    [InlineData("{ \"best\": { \"scenes/S.scene.json\": \"lots\" } }", "$.best[\"scenes/S.scene.json\"]: expected an integer, found \"lots\"")]
    [InlineData("{ \"best\": { \"scenes/S.scene.json\": -5 } }", "$.best[\"scenes/S.scene.json\"]: expected points of 0 or more, found -5")]
    [InlineData("{ \"bets\": {} }", "$.bets: expected a key of the player's progress")]
    [InlineData("", "$: expected a file of JSON, found an empty file")]
    public void ADamagedFileIsOneLineAndNoRecordAndStaysUntilANewBest(string damaged, string fault)
    {
        using var data = new TempFolder();
        string file = ProgressFile(data);
        File.WriteAllText(file, damaged);

        // Points that only equal "no record" are no new best: the damaged file is not written over.
        (int code, string[] lines) = Run(0, data.Path);
        Assert.Equal(0, code);
        Assert.StartsWith("[error] " + file + ": " + fault, Assert.Single(lines), StringComparison.Ordinal);
        Assert.EndsWith("; the best points start from none, and the file is left as it is until a new best replaces it", lines[0], StringComparison.Ordinal);
        Assert.Equal((0, false), (DiveEnd.SeenBest, DiveEnd.NewBest));
        Assert.Equal(damaged, File.ReadAllText(file));

        // There is still one error line, because the damaged file is read again at boot before the
        // 5 points replace it.
        Assert.Single(Run(5, data.Path).Lines);
        Assert.Equal((0, true), (DiveEnd.SeenBest, DiveEnd.NewBest));
        Assert.Equal("{\n  \"best\": {\n    \"scenes/S.scene.json\": 5\n  }\n}\n", File.ReadAllText(file));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsOneErrorLineAndPlayGoesOn()
    {
        using var data = new TempFolder();

        // A file where the data folder should be: nothing can be made inside it, whoever runs the tests.
        string blocked = data["not-a-folder"];
        File.WriteAllText(blocked, "");

        (int code, string[] lines) = Run(70, blocked);

        Assert.Equal(0, code);
        Assert.StartsWith("[error] Could not write " + Path.Combine(blocked, ProgressState.FileName) + ": ", Assert.Single(lines), StringComparison.Ordinal);
        // The failed write doesn't undo the offer: the new best holds in memory for the rest of
        // the run.
        Assert.Equal((0, true, 70), (DiveEnd.SeenBest, DiveEnd.NewBest, DiveEnd.BestAfter));
        Assert.Equal("", File.ReadAllText(blocked));
    }

    [Fact]
    public void ARecordingCarriesTheBestItBeganWithAndItsReplayNeverTouchesTheFile()
    {
        using var data = new TempFolder();
        string file = ProgressFile(data);
        File.WriteAllText(file, """{ "best": { "scenes/S.scene.json": 120 } }""");
        string recording = data["session.json"];

        Assert.Equal((0, []), Run(200, data.Path, record: recording));
        // The recording keeps 120, the best at the start, although the session had reached 200 by
        // its end.
        Assert.Equal(120, ScriptInput.Load(recording, 1, 1).Recording!.Best);
        Assert.Contains("\"best\":120", File.ReadAllText(recording), StringComparison.Ordinal);
        // Shows that a live session saves its best even while recording; only the replay leaves
        // the file alone.
        string afterSession = File.ReadAllText(file);
        Assert.Contains("200", afterSession, StringComparison.Ordinal);

        // The replay shows the best of the session's start, makes the same new best, and writes nothing: not even
        // over a file that has since changed.
        File.WriteAllText(file, "{ \"best\": { \"scenes/S.scene.json\": 999 } }");
        // The file now says 999. Had the replay read it, SeenBest would be 999 and 200 would be no
        // new best.
        Assert.Equal((0, []), Run(200, data.Path, replay: ScriptInput.Load(recording, 1, 1)));
        Assert.Equal((120, true, 200), (DiveEnd.SeenBest, DiveEnd.NewBest, DiveEnd.BestAfter));
        Assert.Equal("{ \"best\": { \"scenes/S.scene.json\": 999 } }", File.ReadAllText(file));
    }

    [Fact]
    public void AnEngineNoHostSetUpKeepsItsBestsInMemory()
    {
        var engine = new Engine();

        Assert.Equal(0, Progress.BestPoints);
        Assert.True(Progress.Offer(30));
        // Equal points are no new best; an offer has to be higher.
        Assert.False(Progress.Offer(30));
        Assert.Equal((30, null), (Progress.BestPoints, engine.Context.Progress.FilePath));
    }
}
