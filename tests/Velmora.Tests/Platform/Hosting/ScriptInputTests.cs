/*
 * Checks how a JSON input script turns into the input of each frame, and how a faulty script is
 * refused. The first test polls past a script with gaps between its entries, to show what is
 * carried over from frame to frame and what lasts a single frame. The second loads faulty scripts
 * and compares the full list of errors in the exception.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Platform.Hosting;

public class ScriptInputTests
{
    [Fact]
    public void HeldFingersStayStationaryAndKeysStayHeldUntilReleased()
    {
        string path = Path.GetTempFileName();
        File.WriteAllText(path, """
            [
              { "frame": 2, "touches": [ { "id": 0, "phase": "Began", "x": 400, "y": 300 } ], "keysDown": ["F6"] },
              { "frame": 4, "touches": [ { "id": 0, "phase": "Moved", "x": 420, "y": 300 } ], "keysUp": ["F6"], "axes": { "Aim": 0.5 } },
              { "frame": 5, "touches": [ { "id": 0, "phase": "Ended", "x": 420, "y": 300 } ] }
            ]
            """);
        var script = ScriptInput.Load(path, 1000, 500);
        var frames = new List<(List<Touch> Touches, bool Held, bool Down, bool Up, float Aim)>();
        // The first Poll gives frame 1, so frames[i] below holds script frame i + 1: the entry for
        // frame 4 shows up in frames[3].
        for (int i = 0; i < 6; i++)
        {
            // A new InputFrame for each poll means that a held key or finger can only come from
            // the script's own state, not from what the last poll left behind.
            var frame = new InputFrame();
            script.Poll(frame);
            // Until the script sets the axis, a missing key leaves aim at 0, as the first three
            // frames expect.
            frame.Axes.TryGetValue("Aim", out float aim);
            frames.Add((frame.Touches.ToList(), frame.KeysHeld[(int)Key.F6], frame.KeysDown[(int)Key.F6], frame.KeysUp[(int)Key.F6], aim));
            Assert.Equal(500, frame.ScreenHeight);
        }

        Assert.Empty(frames[0].Touches);
        Assert.Equal([new Touch(0, new Vector2(400, 300), TouchPhase.Began)], frames[1].Touches);
        // Frame 3 has no entry, so the finger is repeated where it last was, as Stationary.
        Assert.Equal([new Touch(0, new Vector2(400, 300), TouchPhase.Stationary)], frames[2].Touches);
        Assert.Equal(TouchPhase.Moved, frames[3].Touches[0].Phase);
        Assert.Equal(TouchPhase.Ended, frames[4].Touches[0].Phase);
        Assert.Empty(frames[5].Touches);

        // The key counts as held on the frame it goes down but no longer on the frame it goes up:
        // down on 2 and up on 4 leaves it held on 2 and 3. An axis has no release, so Aim stays at
        // 0.5 after frame 4.
        Assert.Equal([false, true, true, false, false, false], frames.Select(f => f.Held));
        Assert.Equal([false, true, false, false, false, false], frames.Select(f => f.Down));
        Assert.Equal([false, false, false, true, false, false], frames.Select(f => f.Up));
        Assert.Equal([0f, 0f, 0f, 0.5f, 0.5f, 0.5f], frames.Select(f => f.Aim));
    }

    /// <summary>
    /// The index in a path is the entry's place in the array, not its frame number, and loading
    /// goes on after a fault: frames 0, 3 and -1 give faults at $[0] and $[2]. Text that is not
    /// valid JSON gets a line and column in place of a path.
    /// </summary>
    [Theory]
    [InlineData(
        "[ { 'frame': 1, 'touches': [ { 'id': 0, 'phase': 'Pressed', 'x': 1 } ] } ]",
        "$[0].touches[0].phase: expected one of TouchPhase (Began, Moved, Stationary, Ended, Canceled), found \"Pressed\"",
        "$[0].touches[0].y: expected a number, found nothing")]
    [InlineData("[ { 'frame': 1, 'keysDown': ['NoSuchKey'] } ]", "$[0].keysDown[0]: expected a key name such as \"A\", \"Left\" or \"Space\", found \"NoSuchKey\"")]
    [InlineData("[ { 'frame': 1, 'tuoches': [] } ]", "$[0].tuoches: expected a key of an input script entry (frame, dt, screen, touches, pointer, keysDown, keysUp, keysHeld, axes, edits, actions, settings, ops, recording), found \"tuoches\"")]
    [InlineData("[ { 'touches': [] } ]", "$[0].frame: expected an integer, found nothing")]
    [InlineData("[ { 'frame': 1, 'axes': { 'Aim': 'up' } } ]", "$[0].axes.Aim: expected a number, found \"up\"")]
    [InlineData("[ { 'frame': 0 }, { 'frame': 3 }, { 'frame': -1 } ]",
        "$[0].frame: expected a frame number of 1 or more (the first frame is 1), found 0",
        "$[2].frame: expected a frame number of 1 or more (the first frame is 1), found -1")]
    [InlineData("{ 'frame': 1 }", "$: expected an array, found an object with \"frame\"")]
    [InlineData("[ { 'frame': 1, ", "line 1, column 17: expected valid JSON, found Expected start of a property name or value, but instead reached end of data")]
    public void ABadScriptGivesOneLinePerFaultInTheContentForm(string json, params string[] lines)
    {
        string path = Path.GetTempFileName();
        File.WriteAllText(path, json.Replace('\'', '"'));
        ContentException e = Assert.Throws<ContentException>(() => ScriptInput.Load(path, 100, 100));

        // Comparing whole sequences makes a missing, extra or reordered fault fail the test.
        Assert.Equal(lines.Select(l => path + ": " + l), e.Errors.Select(x => x.ToString()));
    }
}
