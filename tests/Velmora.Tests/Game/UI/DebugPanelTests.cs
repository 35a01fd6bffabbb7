/*
 * Pins the exact text of the debug block: its line order, spacing, rounding and use of the
 * culture. Each test builds a HudScene, runs frames with known lengths and stick values, and reads
 * the label.
 */
using System.Numerics;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Game.UI;

[Collection(ProcessWide.Name)]
public class DebugPanelTests
{
    private const string Released = "(0.00, 0.00, 0.00)";

    [Fact]
    public void TheBlockOfTheLevelStartFrameHasFiveLinesAndNoLevelTime()
    {
        var hud = new HudScene();
        hud.Level.Frames(1);

        // A rate of 50 follows from the test level's frames of 0.02 seconds.
        Assert.Equal(
            "FPS: 50\n LevelTime:0.00;\n" +
            $" MoveStick: {Released}; MoveDt: {Released};\n" +
            $"FireStick: {Released}; FireDt: {Released}\n" +
            $"Velocity: {Released}\n",
            hud.DebugText.Value);
    }

    [Fact]
    public void SticksAreWrittenWithTwoDecimalsAndALeadingMinus()
    {
        var hud = new HudScene();
        hud.Level.Frames(1);
        // The values probe the rounding: 0.125 becomes 0.13 and -0.005 becomes -0.01, while -0.004
        // becomes 0.00 and loses its minus sign.
        hud.SetSticks(
            move: new Vector3(0.25f, -1f, 0f),
            moveDt: new Vector3(0f, 0.02f, 0f),
            fire: new Vector3(0f, -0.005f, 0f),
            fireDt: new Vector3(0f, 0.125f, -0.004f));
        hud.Level.Frames(1);

        string[] lines = hud.DebugText.Value.Split('\n');
        Assert.Equal(" MoveStick: (0.25, -1.00, 0.00); MoveDt: (0.00, 0.02, 0.00);", lines[2]);
        Assert.Equal("FireStick: (0.00, -0.01, 0.00); FireDt: (0.00, 0.13, 0.00)", lines[3]);
    }

    [Fact]
    public void UnderADecimalCommaTheFrameRateAndLevelTimeTakeItAndTheVectorsKeepThePoint()
    {
        var hud = new HudScene();
        hud.Level.Frames(1);
        hud.SetSticks(move: new Vector3(-0.5f, 0.75f, 0f));
        using (new DecimalCommaCulture())
        {
            // The first frame stood at time 0, so four frames of 0.02 and one of 0.03 give 0.11.
            // The last frame alone sets the rate, 1 / 0.03.
            hud.Level.Frames(4);
            hud.Level.Engine.Frame(0.03f);
        }

        string[] lines = hud.DebugText.Value.Split('\n');
        Assert.Equal("FPS: 33,33334", lines[0]);
        Assert.Equal(" LevelTime:0,11;", lines[1]);
        Assert.Equal($" MoveStick: (-0.50, 0.75, 0.00); MoveDt: {Released};", lines[2]);
        // The block ends in a newline, so the split yields an empty sixth piece after the five
        // lines.
        Assert.Equal(6, lines.Length);
        Assert.Equal("", lines[5]);
    }
}
