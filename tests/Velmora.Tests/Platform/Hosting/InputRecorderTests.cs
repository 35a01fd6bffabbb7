/*
 * Checks that recorded input plays back as the same frames, times and settings. FramesByHand takes
 * the place of a window's devices; Record polls it through an InputRecorder into a temporary file,
 * and ScriptInput.Load reads that file back. Made runs the same fill actions on a new frame to get
 * what a replayed frame should hold, and AssertSame compares the two. Other tests cover cut and
 * faulty files and the memory a poll allocates, and the last two compare the dumps of whole
 * sessions, played and replayed.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>Plays back frames made by hand, as a window's devices would fill them.</summary>
internal sealed class FramesByHand(List<Action<InputFrame>> frames) : IInputSource
{
    private int _next;

    public void Poll(InputFrame frame)
    {
        // The size is set before the fill runs, so a frame can replace it with its own. Clearing
        // the frame is left to the caller, and polling more often than there are frames throws.
        frame.ScreenWidth = 1280;
        frame.ScreenHeight = 720;
        frames[_next++](frame);
    }
}

[Collection(ProcessWide.Name)]
public class InputRecorderTests
{
    private static readonly ScriptRecording s_header = new()
    {
        Seed = 7,
        Scene = "scenes/Level01.scene.json",
        Screen = new ScriptScreen { Width = 1280, Height = 720 },
    };

    /// <summary>
    /// Devices at their most awkward: a finger that vanishes without ending, keys held without a press (focus
    /// came back) and pressed and released in one frame, axes that come and go, a resize, zero and odd frame
    /// times, and floats of every size and sign.
    /// </summary>
    private static (List<Action<InputFrame>> Frames, float[] Times) Session()
    {
        // Frames and times are two lists kept in step: six made by hand, then 200 random ones, 206
        // of each. An entry added to one needs its partner in the other.
        var frames = new List<Action<InputFrame>>
        {
            _ => { },
            f =>
            {
                f.Touches.Add(new Touch(0, new Vector2(100.25f, 200.5f), TouchPhase.Began));
                f.KeysDown[(int)Key.W] = f.KeysHeld[(int)Key.W] = true;
            },
            f =>
            {
                f.Touches.Add(new Touch(0, new Vector2(101.1f, 199.9f), TouchPhase.Moved));
                f.Touches.Add(new Touch(1, new Vector2(1200f, 300f), TouchPhase.Began));
                f.KeysHeld[(int)Key.W] = true;
                f.Axes["Horizontal"] = 0.73f;
                f.Axes["Aim"] = -1f / 3f;
            },
            f =>
            {
                f.ScreenWidth = 1920;
                f.ScreenHeight = 1080;
                f.Touches.Add(new Touch(1, new Vector2(1200f, 300f), TouchPhase.Stationary));
                f.KeysUp[(int)Key.W] = true;
                f.Axes["Aim"] = -0.5f;
            },
            f =>
            {
                f.ScreenWidth = 1920;
                f.ScreenHeight = 1080;
                f.KeysHeld[(int)Key.Space] = true;
                f.Touches.Add(new Touch(1, new Vector2(1190f, 310f), TouchPhase.Ended));
            },
            f =>
            {
                f.ScreenWidth = 1920;
                f.ScreenHeight = 1080;
                f.KeysDown[(int)Key.Enter] = f.KeysUp[(int)Key.Enter] = true;
            },
        };
        var times = new List<float> { 0f, 0.1f, 1f / 60f, 0.016666668f, 0.0333f, 1e-7f };

        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // Drawn outside the lambda so that the values are fixed once. A fill runs during the
            // recording and again in Made, and drawing inside it would give the second run other
            // numbers.
            float x = (float)(random.NextDouble() * 1920);
            // Picks the float's bits instead of its value. The range runs from 2^-31 to just under
            // 512, and the 40 powers of two in it are equally likely, so tiny numbers come up as
            // readily as large ones.
            float y = BitConverter.Int32BitsToSingle(random.Next(0x30000000, 0x44000000));
            float axis = (float)((random.NextDouble() * 2) - 1);
            frames.Add(f =>
            {
                f.ScreenWidth = 1920;
                f.ScreenHeight = 1080;
                f.Touches.Add(new Touch(2, new Vector2(x, y), TouchPhase.Moved));
                f.Axes["Vertical"] = axis;
            });
            times.Add((float)(random.NextDouble() * 0.1));
        }

        return (frames, [.. times]);
    }

    private static string Record(List<Action<InputFrame>> frames, float[] times)
    {
        string path = Path.GetTempFileName();
        var devices = new FramesByHand(frames);
        using (var recorder = new InputRecorder(path, devices, s_header))
        {
            for (int i = 0; i < frames.Count; i++)
            {
                // Set before the poll, because the frame is recorded with the time held at that
                // moment. The recorder is disposed before the path is returned, so the file is
                // finished when a test reads it.
                recorder.FrameTime = times[i];
                recorder.Poll(new InputFrame());
            }
        }

        return path;
    }

    private static InputFrame Made(Action<InputFrame> fill)
    {
        var frame = new InputFrame();
        // The same starting size as in FramesByHand.Poll. The two must change together, or frames
        // that set no size of their own will differ.
        frame.ScreenWidth = 1280;
        frame.ScreenHeight = 720;
        fill(frame);
        return frame;
    }

    private static void AssertSame(InputFrame expected, InputFrame actual, int frame)
    {
        // Touches must match in order as well. Axes are sorted by name first, so the order in
        // which they were added does not matter, and their values are compared without tolerance.
        Assert.True(expected.Touches.SequenceEqual(actual.Touches), $"touches of frame {frame}");
        Assert.True(expected.KeysHeld.SequenceEqual(actual.KeysHeld), $"held keys of frame {frame}");
        Assert.True(expected.KeysDown.SequenceEqual(actual.KeysDown), $"pressed keys of frame {frame}");
        Assert.True(expected.KeysUp.SequenceEqual(actual.KeysUp), $"released keys of frame {frame}");
        Assert.Equal(expected.Axes.OrderBy(a => a.Key), actual.Axes.OrderBy(a => a.Key));
        Assert.Equal((expected.ScreenWidth, expected.ScreenHeight), (actual.ScreenWidth, actual.ScreenHeight));
    }

    [Fact]
    public void ARecordingReadsBackToTheVeryFramesAndTimes()
    {
        (List<Action<InputFrame>> frames, float[] times) = Session();
        string path = Record(frames, times);

        // The 100 by 100 given here has to yield to the 1280 by 720 of the recording's header.
        var replay = ScriptInput.Load(path, 100, 100);
        Assert.Equal((7, "scenes/Level01.scene.json", 1280, 720), (replay.Recording!.Seed, replay.Recording.Scene, replay.ScreenWidth, replay.ScreenHeight));
        Assert.Equal((frames.Count, false), (replay.LastFrame, replay.CutShort));
        for (int i = 0; i < frames.Count; i++)
        {
            // Times are compared bit for bit. The -1 comes back only when the recording has no
            // time for the frame, and it cannot be mistaken for a recorded one.
            Assert.Equal(BitConverter.SingleToInt32Bits(times[i]), BitConverter.SingleToInt32Bits(replay.NextFrameTime(-1f)));
            var polled = new InputFrame();
            replay.Poll(polled);
            AssertSame(Made(frames[i]), polled, i + 1);
        }

        // Past its end a recording gives nothing, and the host's own time.
        Assert.Equal(-1f, replay.NextFrameTime(-1f));
    }

    [Fact]
    public void RecordingAFrameAllocatesNothing()
    {
        static void Busy(InputFrame f)
        {
            f.Touches.Add(new Touch(0, new Vector2(120.5f, 300.25f), TouchPhase.Moved));
            f.Touches.Add(new Touch(1, new Vector2(1500f, 400f), TouchPhase.Stationary));
            f.KeysDown[(int)Key.W] = f.KeysHeld[(int)Key.W] = f.KeysHeld[(int)Key.Space] = true;
            f.Axes["Horizontal"] = 0.5f;
            f.Axes["Aim"] = -0.25f;
        }

        string path = Path.GetTempFileName();
        // Just enough for the 1000 warm-up polls and the 1000 measured ones; one more poll would
        // run past the list.
        var frames = Enumerable.Repeat<Action<InputFrame>>(Busy, 2000).ToList();
        using var recorder = new InputRecorder(path, new FramesByHand(frames), s_header) { FrameTime = 1f / 60f };
        var frame = new InputFrame();
        // A warm-up, so that one-time allocations, such as buffers growing to their full size,
        // fall before the count starts.
        for (int i = 0; i < 1000; i++)
        {
            frame.Clear();
            recorder.Poll(frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // The one frame is reused, since a new one would itself be counted, and without the
            // clear its touches would pile up.
            frame.Clear();
            recorder.Poll(frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    [InlineData(1.0)]
    public void ARecordingCutShortReplaysUpToItsLastWholeFrame(double kept)
    {
        (List<Action<InputFrame>> frames, float[] times) = Session();
        string path = Record(frames, times);
        byte[] whole = File.ReadAllBytes(path);

        // Killed while writing: no closing bracket, perhaps half a line.
        int length = (int)((whole.Length - 2) * kept);
        // Of a file of 1002 bytes, 0.25 keeps the first 250. Even 1.0 drops the last two bytes, so
        // the array is left unclosed.
        byte[] cut = whole[..length];
        File.WriteAllBytes(path, cut);
        // Two line ends come before those of the frames, so 12 line ends mean 10 whole frames. A
        // line cut before its end is not counted.
        int wholeFrames = cut.Count(b => b == (byte)'\n') - 2;

        var replay = ScriptInput.Load(path, 100, 100);
        Assert.Equal((wholeFrames, true), (replay.LastFrame, replay.CutShort));
        for (int i = 0; i < wholeFrames; i++)
        {
            var polled = new InputFrame();
            replay.Poll(polled);
            AssertSame(Made(frames[i]), polled, i + 1);
        }
    }

    [Fact]
    public void ARecordingCutInsideItsHeaderIsRefused()
    {
        string path = Record([_ => { }], [0f]);
        // Forty bytes end inside the header, and that throws, where a cut further on only shortens
        // the recording.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);

        ContentException e = Assert.Throws<ContentException>(() => ScriptInput.Load(path, 100, 100));
        Assert.Equal($"{path}: $[0]: expected a recording's header whole, found the recording cut short inside it", e.Message);
    }

    /// <summary>
    /// Messages number the entries from 0, while a frame number is the entry's own, so $[1] can
    /// hold frame 0 or 2. The 0x10 found for the screen is a width of 0 by a height of 10, not a
    /// hexadecimal number.
    /// </summary>
    [Theory]
    [InlineData("[ { 'frame': 1, 'dt': -0.5 } ]", "$[0].dt: expected a frame time of 0 to 1 seconds, found -0.5")]
    [InlineData("[ { 'frame': 1, 'screen': { 'width': 0, 'height': 10 } } ]", "$[0].screen: expected a width and height of 1 to 16384 pixels, found 0x10")]
    [InlineData("[ { 'frame': 1 }, { 'frame': 0, 'recording': { 'seed': 1, 'scene': 's', 'screen': { 'width': 1, 'height': 1 } } } ]",
        "$[1].recording: expected a recording's header only in the first entry, with frame 0, found one in entry 1")]
    [InlineData("[ { 'frame': 1, 'settings': { 'pointerAim': false } } ]", "$[0].settings: expected settings only in the first entry, with frame 0, found frame 1")]
    [InlineData("[ { 'frame': 0, 'settings': {} }, { 'frame': 2, 'settings': {} } ]", "$[1].settings: expected settings only in the first entry, with frame 0, found settings in entry 1")]
    [InlineData("[ { 'frame': 1, 'pointer': { 'x': 5, 'y': 'up' } } ]", "$[0].pointer.y: expected a number, found \"up\"")]
    public void ABadTimeScreenOrHeaderIsAFaultOfTheScript(string json, string line)
    {
        string path = Path.GetTempFileName();
        // Lets the cases do without escaped quotes. Each single quote becomes a double one, so no
        // case may hold an apostrophe in its text.
        File.WriteAllText(path, json.Replace('\'', '"'));

        ContentException e = Assert.Throws<ContentException>(() => ScriptInput.Load(path, 100, 100));
        Assert.Equal($"{path}: {line}", e.Message);
    }

    /// <summary>
    /// A session on the shipped level played through the boot loop (times that vary, a swim, a shot, the welcome
    /// window closed) and recorded, then replayed from the command line with nothing but the file: the same dump.
    /// </summary>
    [Fact]
    public void ARecordedSessionReplaysHeadlessToTheSameDump()
    {
        // Three entries set a dt other than the host's 1/30 second. The replay is given only the
        // recording, so those times have to come from there along with the input.
        string script = Path.GetTempFileName();
        File.WriteAllText(script, """
            [
              { "frame": 5, "dt": 0.02, "keysDown": ["Enter"] },
              { "frame": 6, "dt": 0.05, "keysUp": ["Enter"] },
              { "frame": 10, "touches": [ { "id": 0, "phase": "Began", "x": 300, "y": 300 } ] },
              { "frame": 20, "dt": 0.01, "touches": [ { "id": 0, "phase": "Moved", "x": 380, "y": 360 } ] },
              { "frame": 60, "touches": [ { "id": 0, "phase": "Ended", "x": 380, "y": 360 } ] },
              { "frame": 70, "touches": [ { "id": 1, "phase": "Began", "x": 1600, "y": 500 } ] },
              { "frame": 80, "touches": [ { "id": 1, "phase": "Moved", "x": 1600, "y": 560 } ] },
              { "frame": 95, "touches": [ { "id": 1, "phase": "Ended", "x": 1600, "y": 560 } ] }
            ]
            """);
        (string played, string replayed, _) = SessionReplay.PlayAndReplay(new HeadlessHost(new HeadlessOptions { InputScript = script, DeltaTime = 1f / 30f }), seed: 5, frames: 150);
        Assert.Equal(played, replayed);
    }

    /// <summary>
    /// Keys through rebound bindings, a pointer aiming with a changed sensitivity, and a quick shot, recorded: the
    /// header holds the settings, so the replay, given nothing but the file, plays the same keys and aim.
    /// </summary>
    [Fact]
    public void ASessionWithThePointerKeysAndSettingsReplaysToTheSameDump()
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, """
            [
              { "frame": 0, "settings": { "aimSensitivity": 2, "bindings": { "swimUp": { "key": "I" }, "fire": { "key": "G" } } } },
              { "frame": 5, "keysDown": ["Enter"] },
              { "frame": 6, "keysUp": ["Enter"] },
              { "frame": 10, "keysHeld": ["I", "D"] },
              { "frame": 30, "keysHeld": [] },
              { "frame": 40, "pointer": { "x": 1700, "y": 700, "down": true } },
              { "frame": 50, "pointer": { "x": 200, "y": 300, "down": true } },
              { "frame": 60, "pointer": { "x": 200, "y": 300, "down": false } },
              { "frame": 70, "keysDown": ["G"] },
              { "frame": 71, "keysUp": ["G"] }
            ]
            """);
        (string played, string replayed, string recording) = SessionReplay.PlayAndReplay(new HeadlessHost(new HeadlessOptions { InputScript = script }), seed: 4, frames: 100);

        Assert.Equal(played, replayed);
        // Equal dumps could also come from two runs that both ignored the settings, so the
        // recording's header is read for them too.
        PlayerSettings? header = ScriptInput.Load(recording, 1, 1).Settings;
        Assert.Equal((2f, Key.I, Key.G), (header!.AimSensitivity, header.Bindings.SwimUp.Key, header.Bindings.Fire.Key));
    }
}
