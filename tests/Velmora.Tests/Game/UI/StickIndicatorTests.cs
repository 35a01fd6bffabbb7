/*
 * Checks how the two stick indicators turn stick values into knob positions, and when they leave a
 * knob alone. The first test goes through real touches and the input manager; the second writes
 * stick values directly to reach differences too small for fingers. HudScene supplies the knobs,
 * their authored positions and the scales.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Game.UI;

[Collection(ProcessWide.Name)]
public class StickIndicatorTests
{
    // 0.6f × 100 is 60.000004 in floats; four decimals still tell a redrawn 60.0005 apart.
    private static void AssertAt(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void KnobsStayAuthoredUntilASticksMovesThenShowItAndRestAtTheAnchorOnRelease()
    {
        var hud = new HudScene();
        hud.Level.Frames(3);
        Assert.Equal(HudScene.MoveKnobAuthored, hud.MoveKnob.AnchoredPosition);
        Assert.Equal(HudScene.AimKnobAuthored, hud.AimKnob.AnchoredPosition);

        // Real fingers: the move stick becomes the unit direction (0.6, 0.8); the fire stick travels
        // 0.15 of the screen height (1000) for full deflection, so 75 pixels up is 0.5.
        var moveFrom = new Vector2(400f, 500f);
        var fireFrom = new Vector2(1500f, 500f);
        // The first contact sets each stick's origin, so the values come only from the movement in
        // the next frame.
        hud.Level.Frame(new Touch(0, moveFrom, TouchPhase.Began), new Touch(1, fireFrom, TouchPhase.Began));
        hud.Level.Frame(new Touch(0, moveFrom + new Vector2(30f, 40f), TouchPhase.Moved), new Touch(1, fireFrom + new Vector2(0f, 75f), TouchPhase.Moved));
        hud.Level.Frames(1);

        // 0.6 of the 100 border is 60, and 0.8 of the 50 border is 40.
        AssertAt(new Vector2(60f, 40f), hud.MoveKnob.AnchoredPosition);
        // Half of the 80 amplitude is 40. The drawer sets only Y, so X keeps its authored 12.
        AssertAt(new Vector2(HudScene.AimKnobAuthored.X, 40f), hud.AimKnob.AnchoredPosition);

        hud.Level.Frame(new Touch(0, moveFrom, TouchPhase.Ended), new Touch(1, fireFrom, TouchPhase.Ended));
        hud.Level.Frames(1);

        // On release the move knob loses its authored offset on both axes, while the aim knob
        // below returns to zero on Y alone.
        Assert.Equal(Vector2.Zero, hud.MoveKnob.AnchoredPosition);
        Assert.Equal(new Vector2(HudScene.AimKnobAuthored.X, 0f), hud.AimKnob.AnchoredPosition);
    }

    [Fact]
    public void AChangeBelowTheEqualityThresholdMovesNoKnob()
    {
        var hud = new HudScene();
        hud.Level.Frames(1);
        hud.SetSticks(move: new Vector3(0.6f, 0f, 0f), fire: new Vector3(0f, 0.5f, 0f));
        hud.Level.Frames(1);
        AssertAt(new Vector2(60f, 0f), hud.MoveKnob.AnchoredPosition);
        AssertAt(new Vector2(HudScene.AimKnobAuthored.X, 40f), hud.AimKnob.AnchoredPosition);

        // Squared differences of 2.5e-11, under 9.99999944e-11: drawn, they would land off 60 and 40.
        hud.SetSticks(move: new Vector3(0.600005f, 0f, 0f), fire: new Vector3(0f, 0.500005f, 0f));
        hud.Level.Frames(1);

        // A redraw would have put the knobs near 60.0005 and 40.0004, which four decimals can tell
        // apart.
        AssertAt(new Vector2(60f, 0f), hud.MoveKnob.AnchoredPosition);
        AssertAt(new Vector2(HudScene.AimKnobAuthored.X, 40f), hud.AimKnob.AnchoredPosition);
    }
}
