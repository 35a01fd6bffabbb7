/*
 * Checks the oxygen number, the oxygen bar and the depth text of the attributes panel. Oxygen is
 * redrawn only when its rounded number changes, and the bar follows the same gate; depth is
 * written every frame. Each test sets a value through HudScene, runs frames and reads the result.
 */
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Game.UI;

[Collection(ProcessWide.Name)]
public class UIInGameAttributesPanelTests
{
    [Fact]
    public void AtLevelStartAFullTankShowsOneHundredAndTheBarKeepsItsAuthoredHeight()
    {
        var hud = new HudScene();
        // The dashes show that the panel has written nothing before the first frame.
        Assert.Equal("-", hud.OxygenText.Value);
        Assert.Equal("-", hud.DepthText.Value);

        hud.Level.Frames(1);

        Assert.Equal("100", hud.OxygenText.Value);
        Assert.Equal(HudScene.FullBar, hud.BarHeight);

        // Spawned at height 4 under a surface at 10.
        Assert.Equal("6.0m", hud.DepthText.Value);
    }

    /// <summary>
    /// Halves go to the even number: 10.5 shows 10 and 11.5 shows 12. The bar works from the
    /// unrounded oxygen in whole units, so 99.4 gives 198 from 198.8 and 10.5 gives 21. At 99.6 the
    /// number is still 100, so the bar stays full.
    /// </summary>
    [Theory]
    [InlineData(99.6f, "100", HudScene.FullBar)]
    [InlineData(99.4f, "99", 198f)]
    [InlineData(10.5f, "10", 21f)]
    [InlineData(11.5f, "12", 23f)]
    [InlineData(2.5f, "2", 5f)]
    [InlineData(0f, "0", 0f)]
    public void TheNumberRoundsHalfToEvenAndTheBarFollowsOnlyWhenTheNumberChanges(float oxygen, string shown, float bar)
    {
        var hud = new HudScene();
        hud.Level.Frames(1);

        hud.SetOxygen(oxygen);
        hud.Level.Frames(2);

        Assert.Equal(shown, hud.OxygenText.Value);
        Assert.Equal(bar, hud.BarHeight);
    }

    [Fact]
    public void TheOxygenTextIsWrittenOnlyWhenTheWholeNumberChanges()
    {
        var hud = new HudScene();
        hud.Level.Frames(1);
        hud.SetOxygen(99.4f);
        hud.Level.Frames(1);

        // The marker survives only if the panel leaves the text alone. 98.6 rounds to 99 just as
        // 99.4 did, so the bar must also stay at 198.
        hud.OxygenText.Value = "kept";
        hud.SetOxygen(98.6f);
        hud.Level.Frames(2);

        Assert.Equal("kept", hud.OxygenText.Value);
        Assert.Equal(198f, hud.BarHeight);
    }

    /// <summary>
    /// Depth has no sign, so 2.34 above the surface reads like 2.34 below. Unlike the oxygen
    /// number, a half rounds away from zero here: 2.25 becomes 2.3.
    /// </summary>
    [Theory]
    [InlineData(2.34f, false, "2.3m")]
    [InlineData(-2.34f, false, "2.3m")]
    [InlineData(0f, false, "0.0m")]
    [InlineData(2.25f, false, "2.3m")]
    [InlineData(0.04f, false, "0.0m")]
    [InlineData(2.25f, true, "2,3m")]
    public void TheDepthIsShownEveryFrameBelowAtOrAboveTheSurface(float belowSurface, bool decimalComma, string shown)
    {
        var hud = new HudScene();
        hud.Level.Frames(1);

        // The depth reads the diver's height against the surface; moving the surface keeps physics out of it.
        hud.Level.Level.FORNOW_WaterLevel = hud.Level.Diver.Position.Y + belowSurface;
        // A using on null disposes nothing, so the other cases run under the current culture.
        using (decimalComma ? new DecimalCommaCulture() : null)
        {
            hud.Level.Frames(1);
        }

        Assert.Equal(shown, hud.DepthText.Value);
    }

    [Fact]
    public void HidingTheUIAtLevelStartHidesThePanelWithTheHud()
    {
        // The flag has to be set through the configure callback, since the panel must be hidden
        // from the level's start.
        var hud = new HudScene(level => level.ForScreens_DeactivateUI = true);
        hud.Level.Frames(3);

        Assert.False(hud.Level.Hud.ActiveSelf);
        Assert.False(hud.Panel.GameObject.ActiveInHierarchy);
        Assert.False(hud.DebugText.GameObject.ActiveInHierarchy);
    }
}
