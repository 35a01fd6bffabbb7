/*
 * Checks the limits on entries and touches for one frame of an input script, how several entries
 * for one frame merge, and that their cost grows in step with their number. The limit tests write
 * a JSON file and go through ScriptInput.Load, which refuses the excess. The merge and cost tests
 * hand entries straight to the constructor, which takes thousands for one frame.
 */
using System.Numerics;
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Platform.Hosting;

[Collection(ProcessWide.Name)]
public class ScriptCostTests
{
    /// <summary>
    /// The limit on touches counts the whole frame and not each entry: two entries of 60 are each
    /// under 100, but the second brings the frame to 120, so the fault is placed at index 1.
    /// </summary>
    [Theory]
    [InlineData(101, 1, "$[100].frame: expected at most 100 entries for one frame, found entry 101 for frame 3")]
    [InlineData(1, 101, "$[0].touches: expected at most 100 touches in one frame, found 101 in frame 3")]
    [InlineData(2, 60, "$[1].touches: expected at most 100 touches in one frame, found 120 in frame 3")]
    public void AFrameWithMoreEntriesOrTouchesThanAnyGameNeedsIsRefused(int entries, int touches, string fault)
    {
        string path = WriteScript(entries, touches, frame: 3);

        ContentException e = Assert.Throws<ContentException>(() => ScriptInput.Load(path, 1920, 1080));

        Assert.Equal(path + ": " + fault, Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void AFrameAtTheLimitsLoadsWithEveryTouch()
    {
        // One touch in each entry makes 100 entries and 100 touches, so both limits are met
        // exactly in the same frame. The ids run from 0 to 99, which puts finger 99 last.
        var script = ScriptInput.Load(WriteScript(ScriptInput.MaxEntriesPerFrame, 1, frame: 1), 1920, 1080);
        var frame = new InputFrame();
        script.Poll(frame);

        Assert.Equal(ScriptInput.MaxEntriesPerFrame, frame.Touches.Count);
        Assert.Equal(new Touch(99, new Vector2(99, 10), TouchPhase.Began), frame.Touches[99]);
    }

    /// <summary>
    /// Touches are appended even when a finger id repeats, while an axis takes the value of the
    /// last entry that names it. The merge must not write into the first entry's own list or
    /// dictionary, which the last two asserts check.
    /// </summary>
    [Fact]
    public void EntriesOfOneFrameMergeInFileOrderAndLeaveTheEntriesAsRead()
    {
        var first = new ScriptFrame { Frame = 1, Touches = [Touch(0, TouchPhase.Began)], Axes = new() { ["Aim"] = 1f } };
        var second = new ScriptFrame { Frame = 1, Touches = [Touch(1, TouchPhase.Began)], Axes = new() { ["Aim"] = -1f }, Dt = 0.5f };
        var third = new ScriptFrame { Frame = 1, Touches = [Touch(0, TouchPhase.Moved)] };
        var script = new ScriptInput(1920, 1080, [first, second, third]);
        var frame = new InputFrame();
        script.Poll(frame);

        Assert.Equal([0, 1, 0], frame.Touches.Select(t => t.FingerId));
        Assert.Equal(-1f, frame.Axes["Aim"]);
        Assert.Single(first.Touches);
        Assert.Equal(1f, first.Axes["Aim"]);
    }

    [Fact]
    public void EntriesForOneFrameCostTheirNumber() => LinearCost.Assert(20_000, n =>
    {
        var frames = new List<ScriptFrame>(n);
        for (int i = 0; i < n; i++)
        {
            frames.Add(new ScriptFrame { Frame = 1, Touches = [Touch(i, TouchPhase.Began)] });
        }

        var script = new ScriptInput(1920, 1080, frames);
        var frame = new InputFrame();
        // Only frame 1 has entries. In frames 2 and 3 the script has to repeat the held fingers by
        // itself, so the measured cost covers that work too.
        for (int f = 0; f < 3; f++)
        {
            frame.Clear();
            script.Poll(frame);
        }

        // Every finger stays down, held where it began.
        Assert.Equal(n, frame.Touches.Count);
        Assert.Equal(TouchPhase.Stationary, frame.Touches[n - 1].Phase);
    });

    private static ScriptTouch Touch(int id, TouchPhase phase) => new() { Id = id, Phase = phase, X = id, Y = 10 };

    /// <summary>
    /// Ids keep counting from one entry to the next, so 2 entries of 60 touches use 0 to 119 and no
    /// finger begins twice. Each x equals its id, which lets a test tell the touches apart by
    /// position.
    /// </summary>
    private static string WriteScript(int entries, int touchesEach, int frame)
    {
        var text = new StringBuilder("[");
        int id = 0;
        for (int e = 0; e < entries; e++)
        {
            text.Append(e == 0 ? "" : ",").Append("{ \"frame\": ").Append(frame).Append(", \"touches\": [");
            for (int t = 0; t < touchesEach; t++, id++)
            {
                text.Append(t == 0 ? "" : ",").Append("{ \"id\": ").Append(id).Append(", \"phase\": \"Began\", \"x\": ").Append(id).Append(", \"y\": 10 }");
            }

            text.Append("] }");
        }

        string path = Path.GetTempFileName();
        File.WriteAllText(path, text.Append(']').ToString());
        return path;
    }
}
