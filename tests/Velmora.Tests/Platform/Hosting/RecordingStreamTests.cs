using System.Numerics;
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>A recording is read a line at a time as it replays: its frame numbers are checked as they come, and a long one costs no more to start.</summary>
[Collection(ProcessWide.Name)]
public class RecordingStreamTests
{
    private const string Rise = "a recording's frames rise by 1 from its header's 0";

    private static string Record(int frames)
    {
        static void Swim(InputFrame f)
        {
            f.Touches.Add(new Touch(0, new Vector2(300.5f, 400.25f), TouchPhase.Moved));
            f.Axes["Horizontal"] = 0.5f;
        }

        string path = Path.GetTempFileName();
        var header = new ScriptRecording { Seed = 1, Scene = GameBoot.DefaultScene, Screen = new ScriptScreen { Width = 1280, Height = 720 } };
        using var recorder = new InputRecorder(path, new FramesByHand([.. Enumerable.Repeat<Action<InputFrame>>(Swim, frames)]), header) { FrameTime = 1f / 60f };
        for (int i = 0; i < frames; i++)
        {
            recorder.Poll(new InputFrame());
        }

        return path;
    }

    /// <summary>Line k + 1 of the file is frame k: renumbered, removed or swapped with the one before.</summary>
    private static void Damage(string path, string change, int frame, int to)
    {
        List<string> lines = [.. File.ReadAllText(path).Split('\n')];
        int line = frame + 1;
        switch (change)
        {
            case "number":
                lines[line] = lines[line].Replace($"{{\"frame\":{frame},", $"{{\"frame\":{to},", StringComparison.Ordinal);
                break;
            case "remove":
                lines.RemoveAt(line);
                break;
            case "swap":
                (lines[line - 1], lines[line]) = (lines[line], lines[line - 1]);
                break;
        }

        File.WriteAllText(path, string.Join('\n', lines));
    }

    /// <summary>Reads the recording and replays it to its end; the first fault, whether it came at load.</summary>
    private static (ContentException? Fault, bool AtLoad) Replay(string path)
    {
        ScriptInput script;
        try
        {
            script = ScriptInput.Load(path, 100, 100);
        }
        catch (ContentException e)
        {
            return (e, true);
        }

        using (script)
        {
            try
            {
                for (int f = 0; f < script.LastFrame; f++)
                {
                    script.NextFrameTime(0f);
                    script.Poll(new InputFrame());
                }
            }
            catch (ContentException e)
            {
                return (e, false);
            }
        }

        return (null, false);
    }

    [Theory]
    [InlineData("number", 0, 3, "$[0].recording: expected a recording's header only in the first entry, with frame 0, found frame 3", true)]
    [InlineData("number", 1, 2, $"$[1].frame: expected frame 1: {Rise}, found 2", true)]
    [InlineData("number", 31, 30, $"$[31].frame: expected frame 31: {Rise}, found 30", false)]
    [InlineData("number", 231, 31, $"$[231].frame: expected frame 231: {Rise}, found 31", false)]
    [InlineData("number", 299, 0, $"$[299].frame: expected frame 299: {Rise}, found 0", false)]
    [InlineData("remove", 40, 0, $"$[40].frame: expected frame 40: {Rise}, found 41", false)]
    [InlineData("swap", 11, 0, $"$[10].frame: expected frame 10: {Rise}, found 11", false)]
    public void AFrameNumberOutOfStepIsOneFaultLineAtIt(string change, int frame, int to, string line, bool atLoad)
    {
        string path = Record(300);
        Damage(path, change, frame, to);

        (ContentException? fault, bool loading) = Replay(path);
        Assert.NotNull(fault);
        Assert.Equal($"{path}: {line}", fault.Message);
        Assert.Equal(atLoad, loading);
    }

    /// <summary>Found as the replay reaches it, a fault still ends the run with its one line and exit 2, and writes no dump.</summary>
    [Fact]
    public void AFaultFoundMidReplayExitsTwoWithItsLine()
    {
        string path = Record(40);
        Damage(path, "number", 25, 2);
        string dump = Path.Combine(Path.GetTempPath(), $"velmora-{Guid.NewGuid():N}.json");
        var errors = new StringWriter();

        GameStatics.Reset();
        int code = Velmora.Program.Run(["--headless", "--input", path, "--dump", dump, "--data", Directory.CreateTempSubdirectory().FullName], TextWriter.Null, errors);

        Assert.Equal((2, $"{path}: $[25].frame: expected frame 25: {Rise}, found 2"), (code, errors.ToString().TrimEnd()));
        Assert.False(File.Exists(dump));
    }

    /// <summary>Edits and actions for frames the run never plays are a fault of the script, before the first frame.</summary>
    [Theory]
    [InlineData("""{ "frame": 11, "edits": [ { "object": "Level", "component": "LevelWrapper", "field": "x", "value": 1 } ] }""",
        "$[1].edits[0]: expected an edit in frames 1 to 10, the run's last (--frames), found one in frame 11")]
    [InlineData("""{ "frame": 600, "actions": [ { "object": "Level", "component": "LevelWrapper", "action": "x" } ] }""",
        "$[1].actions[0]: expected an editor action in frames 1 to 10, the run's last (--frames), found one in frame 600")]
    public void EditsAndActionsPastTheLastFrameAreRefused(string entry, string line)
    {
        string path = Path.GetTempFileName();
        File.WriteAllText(path, $$"""[ { "frame": 2, "keysDown": ["W"] }, {{entry}} ]""");
        var errors = new StringWriter();

        GameStatics.Reset();
        int code = Velmora.Program.Run(["--headless", "--edit", "--frames", "10", "--input", path, "--data", Directory.CreateTempSubdirectory().FullName], TextWriter.Null, errors);

        Assert.Equal((2, $"{path}: {line}"), (code, errors.ToString().TrimEnd()));
    }

    /// <summary>
    /// Opening a recording and replaying its first frames costs the same for one ten times longer: the lines
    /// past those played are counted, never kept.
    /// </summary>
    [Fact]
    public void TheFirstFramesOfALongRecordingCostNoMoreThanOfAShortOne()
    {
        static long Allocated(string path)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            using var script = ScriptInput.Load(path, 100, 100);
            for (int f = 0; f < 10; f++)
            {
                script.NextFrameTime(0f);
                script.Poll(new InputFrame());
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        string shortOne = Record(2_000);
        string longOne = Record(20_000);
        Assert.True(new FileInfo(longOne).Length > 9 * new FileInfo(shortOne).Length);
        Allocated(shortOne);

        long small = Allocated(shortOne);
        long large = Allocated(longOne);
        Assert.True(large < small * 1.2, $"10 frames of a 20,000-frame recording took {large} bytes, of a 2,000-frame one {small}");
    }

    /// <summary>The recorder's layout is what is read a line at a time; the same session written another way reads whole, to the same frames.</summary>
    [Fact]
    public void ARecordingReformattedReadsWholeWithTheSameChecks()
    {
        string path = Record(5);
        string reformatted = Path.GetTempFileName();
        File.WriteAllText(reformatted, File.ReadAllText(path).Replace("\n", "\n\n  ", StringComparison.Ordinal), Encoding.UTF8);

        using var replay = ScriptInput.Load(reformatted, 100, 100);
        Assert.Equal((5, 1280), (replay.LastFrame, replay.ScreenWidth));

        Damage(path, "number", 3, 4);
        File.WriteAllText(reformatted, File.ReadAllText(path).Replace("\n", "\n\n  ", StringComparison.Ordinal), Encoding.UTF8);
        ContentException e = Assert.Throws<ContentException>(() => ScriptInput.Load(reformatted, 100, 100));
        Assert.Equal($"{reformatted}: $[3].frame: expected frame 3: {Rise}, found 4", e.Message);
    }
}
