/*
 * Drives the pause menu of a booted level with simulated keys, clicks and stick values, then
 * checks the focus, the texts on screen and the settings written. PausedLevel owns one engine and
 * its input source: a test queues input, runs frames so that the engine polls it, and reads the
 * outcome from the menu, the settings or the engine's context. Tests that need a level boot their
 * own, so focus and settings start from the defaults. The stepping rules in SettingSteps are pure
 * functions and are checked without an engine. The shared collection keeps these tests from
 * running in parallel with others that touch process-wide state.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Velmora.Game.Dive;
using Velmora.Game.Pause;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Pause;

/// <summary>The shipped level booted with keys, touches and axes to drive its pause menu.</summary>
internal sealed class PausedLevel
{
    public PausedLevel()
    {
        // Input has a property initializer, which runs before this body, so the source exists when
        // the engine takes it. The three frames let the level start before a test sends its first
        // input.
        Engine = RepoContent.Boot(input: Input, seed: 1);
        Frames(3);
    }

    public MenuInput Input { get; } = new();

    public Engine Engine { get; }

    /// <summary>
    /// Looked up in the current scene on every call, so it still finds the menu after a new dive
    /// has replaced the scene.
    /// </summary>
    public PauseMenu Menu => Engine.Scene.FindObjectOfType<PauseMenu>()!;

    public PlayerSettings Settings => Engine.Context.Settings;

    public bool Paused => Engine.Context.Paused;

    public string Note => Menu.View!.Note.Value;

    public PauseMenuRow Row(int index) => Menu.Rows[index];

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>Each key pressed in a frame of its own, with a frame between for the release.</summary>
    public void Press(params Key[] keys)
    {
        foreach (Key key in keys)
        {
            Input.Press(key);
            Frames(2);
        }
    }

    /// <summary>A click in the middle of a UI object.</summary>
    public void Click(Transform target)
    {
        // The rect is read at the moment of the click, so the target must already be placed on
        // screen. A rect at X 100 with width 40 is clicked at 120.
        Rect r = ((RectTransform)target).GetScreenRect();
        Input.ClickAt(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        Frames(3);
    }

    /// <summary>Opens the menu and goes to a screen from the main one.</summary>
    public void OpenAt(MenuItem screen)
    {
        // The menu must be closed here, since Escape on the open main screen would resume. The
        // item's number is used as the count of Down presses, which works because the focus opens
        // on row 0 and the items are numbered in row order: Settings is 2, so two presses.
        Press(Key.Escape);
        for (int i = 0; i < (int)screen; i++)
        {
            Press(Key.Down);
        }

        Press(Key.Enter);
    }
}

[Collection(ProcessWide.Name)]
public class PauseMenuTests
{
    [Theory]
    [InlineData(Key.Escape, Key.Escape, false)]
    [InlineData(Key.P, Key.P, false)]
    [InlineData(Key.PadStart, Key.PadStart, false)]
    [InlineData(Key.Escape, Key.P, false)]
    [InlineData(Key.Pause, Key.Escape, false)]
    // The window losing focus again must not bring the game back.
    [InlineData(Key.Pause, Key.Pause, true)]
    [InlineData(Key.Escape, Key.Pause, true)]
    public void KeysPauseAndResume(Key first, Key second, bool pausedAfter)
    {
        var level = new PausedLevel();
        Assert.False(level.Paused);

        level.Press(first);
        Assert.True(level.Paused);
        Assert.True(level.Menu.View!.GameObject.ActiveInHierarchy);
        // Only the first five rows are compared, because the same Rows list also serves the longer
        // screens.
        Assert.Equal(["Resume", "Dive again", "Settings", "Controls", "Quit"], level.Menu.Rows.Take(5).Select(r => r.Label.Value));
        Assert.Equal("Paused", level.Menu.View.Title.Value);

        level.Press(second);
        Assert.Equal(pausedAfter, level.Paused);
        Assert.Equal(pausedAfter, level.Menu.View.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void KeysMoveTheFocusAroundAndEnterAndEscapeWalkTheScreens()
    {
        var level = new PausedLevel();
        // Down moves the focus from 0 to 1 and S, its letter twin, to 2. The three Ups below then
        // go 1, 0 and round to 4.
        level.Press(Key.Escape, Key.Down, Key.S);
        Assert.Equal(2, level.Menu.Focus);

        // Up from the top wraps to Quit.
        level.Press(Key.Up, Key.Up, Key.Up);
        Assert.Equal(4, level.Menu.Focus);

        // From Quit at 4, two Ups land on 2, which is Settings.
        level.Press(Key.Up, Key.Up, Key.Enter);
        Assert.Equal(PauseScreen.Settings, level.Menu.Screen);
        Assert.Equal("Settings", level.Menu.View!.Title.Value);

        // Back lands on the item that led there; back again resumes.
        level.Press(Key.Escape);
        Assert.Equal(PauseScreen.Main, level.Menu.Screen);
        Assert.Equal(2, level.Menu.Focus);
        Assert.True(level.Paused);
        // PadB acts as back, and on the main screen going back means resuming.
        level.Press(Key.PadB);
        Assert.False(level.Paused);
    }

    [Fact]
    public void PadButtonsDriveTheMenuAndStartResumesFromAnyScreen()
    {
        var level = new PausedLevel();
        // Three steps down from row 0 reach row 3, Controls.
        level.Press(Key.PadStart, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadA);
        Assert.Equal(PauseScreen.Controls, level.Menu.Screen);
        // Escape would only go back to the main screen from here, while the start button leaves
        // the menu at once.
        level.Press(Key.PadStart);
        Assert.False(level.Paused);
    }

    [Fact]
    public void TheStickStepsOnceEachTimeItCrossesHalfWay()
    {
        var level = new PausedLevel();
        level.Press(Key.Escape);
        // A negative axis points down. At 0.4 it is short of half way, so the focus must stay on
        // row 0.
        level.Input.Axes["Vertical"] = -0.4f;
        level.Frames(3);
        Assert.Equal(0, level.Menu.Focus);

        // Held for twenty frames, yet it counts once: the crossing makes the step, not the time
        // spent past it.
        level.Input.Axes["Vertical"] = -1f;
        level.Frames(20);
        Assert.Equal(1, level.Menu.Focus);

        // Returning to rest arms the stick again. The next push steps down to 2, and the direct
        // swing from -0.8 to 0.9 counts as a new crossing upwards, back to 1.
        level.Input.Axes["Vertical"] = 0f;
        level.Frames(2);
        level.Input.Axes["Vertical"] = -0.8f;
        level.Frames(2);
        level.Input.Axes["Vertical"] = 0.9f;
        level.Frames(2);
        Assert.Equal(1, level.Menu.Focus);
    }

    [Fact]
    public void AHeldKeyStepsOnceThoughTheAxisItDrivesCrossesHalfWayLater()
    {
        var level = new PausedLevel();
        level.Press(Key.Escape);
        // The key steps the focus when it goes down and also drives the vertical axis, which
        // passes half way some frames later. The 40 frames give that crossing time to happen, and
        // the 40 after the release cover the way back; neither may add a step to the first.
        level.Input.Hold(Key.Down);
        level.Frames(40);
        level.Input.Release(Key.Down);
        level.Frames(40);
        Assert.Equal(1, level.Menu.Focus);
    }

    [Fact]
    public void QuitAsksTheRunToEnd()
    {
        var level = new PausedLevel();
        // One Up from row 0 wraps to Quit.
        level.Press(Key.Escape, Key.Up, Key.Enter);
        Assert.True(level.Engine.Context.QuitRequested);
    }

    [Fact]
    public void DiveAgainStartsTheNextDiveUnpausedAndTheMenuGoesOnInIt()
    {
        var level = new PausedLevel();
        // Both are kept from before the restart, so that the checks below can tell a new scene
        // from the old one and the same menu from a rebuilt one.
        PauseMenu menu = level.Menu;
        Scene first = level.Engine.Scene;
        level.Press(Key.Escape, Key.Down, Key.Enter);
        level.Frames(2);

        Assert.NotSame(first, level.Engine.Scene);
        Assert.Equal(2, level.Engine.Scene.FindObjectOfType<DiveRun>()!.Dive);
        Assert.False(level.Paused);
        // Single also rules out a second menu arriving with the newly loaded level, which would
        // answer every key twice.
        Assert.Same(menu, Assert.Single(level.Engine.Scene.FindObjectsOfType<PauseMenu>()));

        level.Press(Key.Escape);
        Assert.True(level.Paused);
        Assert.True(menu.View!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ClicksChooseRowsAndStepValues()
    {
        var level = new PausedLevel();
        level.Press(Key.Escape);
        // Row 2 of the main screen is Settings.
        level.Click(level.Row(2).Transform);
        Assert.Equal(PauseScreen.Settings, level.Menu.Screen);

        int revision = level.Settings.Revision;
        // Rows are reused between screens, so row 0 is now the master volume. One step down takes
        // it from 1 to 0.9 and must raise the revision exactly once.
        level.Click(level.Row(0).Transform.Find("Choice/Less")!);
        Assert.Equal(0.9f, level.Settings.MasterVolume, 4);
        Assert.Equal("90 %", level.Row(0).Value.Value);
        Assert.Equal(revision + 1, level.Settings.Revision);

        // A click on the toggle row itself flips the value and also brings the focus there.
        level.Click(level.Row(3).Transform);
        Assert.True(level.Settings.Fullscreen);
        Assert.Equal(3, level.Menu.Focus);
    }

    /// <summary>
    /// The row number is how many times Down is pressed after the screen opens. Every case starts
    /// from default settings, so FrameCap gives 120 to the right and 30 to the left of the same
    /// starting value.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Left, nameof(PlayerSettings.MasterVolume), "0.9")]
    [InlineData(1, Key.Left, nameof(PlayerSettings.EffectsVolume), "0.9")]
    [InlineData(2, Key.Left, nameof(PlayerSettings.AmbienceVolume), "0.9")]
    [InlineData(3, Key.Enter, nameof(PlayerSettings.Fullscreen), "True")]
    [InlineData(3, Key.Right, nameof(PlayerSettings.Fullscreen), "True")]
    [InlineData(4, Key.Right, nameof(PlayerSettings.WindowWidth), "1600")]
    [InlineData(5, Key.Enter, nameof(PlayerSettings.VSync), "False")]
    [InlineData(6, Key.Right, nameof(PlayerSettings.FrameCap), "120")]
    [InlineData(6, Key.Left, nameof(PlayerSettings.FrameCap), "30")]
    [InlineData(7, Key.PadA, nameof(PlayerSettings.ShowDebugNumbers), "True")]
    [InlineData(8, Key.Left, nameof(PlayerSettings.AimSensitivity), "0.75")]
    [InlineData(8, Key.D, nameof(PlayerSettings.AimSensitivity), "1.25")]
    public void SettingsRowsWriteThePlayersSettings(int row, Key key, string field, string expected)
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Settings);
        for (int i = 0; i < row; i++)
        {
            level.Press(Key.Down);
        }

        // Read after the walk to the row, so only the change made by the key is counted.
        int revision = level.Settings.Revision;
        level.Press(key);

        // GetField finds public fields only; a setting turned into a property would give null and
        // throw here. The invariant culture keeps the decimal point, and a float even slightly off
        // 0.9 would print more digits and fail.
        object value = typeof(PlayerSettings).GetField(field)!.GetValue(level.Settings)!;
        Assert.Equal(expected, Convert.ToString(value, CultureInfo.InvariantCulture));
        Assert.Equal(revision + 1, level.Settings.Revision);
    }

    [Fact]
    public void AValueHeldAtItsEndMarksNothing()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Settings);
        int revision = level.Settings.Revision;
        // The volume already starts at its top of 1, so the press changes nothing and the revision
        // must not move.
        level.Press(Key.Right);
        Assert.Equal(1f, level.Settings.MasterVolume);
        Assert.Equal(revision, level.Settings.Revision);
    }

    /// <summary>
    /// A volume between tenths goes to the next tenth in the direction of the step: 0.33 becomes
    /// 0.4, not 0.43.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 1f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(0.33f, 1, 0.4f)]
    public void VolumesStepByTenthsWithinTheirEnds(float volume, int direction, float expected) =>
        Assert.Equal(expected, SettingSteps.StepVolume(volume, direction), 4);

    /// <summary>
    /// In the order of steps, 30 is the low end and 0 the high end, so both hold when pushed
    /// outwards. A value that is not on the list, such as 75, goes to 30 even when stepping up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(30, -1, 30)]
    [InlineData(75, 1, 30)]
    public void FrameCapsHoldAtTheEndsAndAValueOffTheListStepsOntoIt(int cap, int direction, int expected) =>
        Assert.Equal(expected, SettingSteps.StepFrameCap(cap, direction));

    /// <summary>
    /// Here a value off the list moves to its neighbour in the direction of the step, unlike the
    /// frame cap: 1.1 goes up to 1.25 or down to 1. The top value, 4, holds.
    /// </summary>
    [Theory]
    [InlineData(4f, 1, 4f)]
    [InlineData(1.1f, 1, 1.25f)]
    [InlineData(1.1f, -1, 1f)]
    public void AimSensitivityStepsFromBetweenTwoSteps(float value, int direction, float expected) =>
        Assert.Equal(expected, SettingSteps.StepAimSensitivity(value, direction), 4);

    [Fact]
    public void ABindingTakenFromAnotherActionSwapsAndSaysSo()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        // The focus opens on the key cell of row 0, which is SwimUp, so Enter starts a capture for
        // it.
        level.Press(Key.Enter);
        Assert.True(level.Menu.IsCapturing);
        Assert.Equal(PauseMenu.PressKey, level.Row(0).KeyText.Value);

        int revision = level.Settings.Revision;
        // Space belongs to Aim. SwimUp takes it and Aim gets SwimUp's old W in return, so neither
        // action is left without a key.
        level.Press(Key.Space);
        Assert.False(level.Menu.IsCapturing);
        Assert.Equal(Key.Space, level.Settings.Bindings.SwimUp.Key);
        Assert.Equal(Key.W, level.Settings.Bindings.Aim.Key);
        Assert.Equal("Space", level.Row(0).KeyText.Value);
        Assert.Equal("W", level.Row(4).KeyText.Value);
        Assert.Equal("Space was Aim (hold): swapped", level.Note);
        // Only growth is required, because a swap touches two bindings and the number of marks is
        // not part of the rule.
        Assert.True(level.Settings.Revision > revision);

        // The note gives way to the hint after a while.
        level.Frames(200);
        Assert.DoesNotContain("swapped", level.Note, StringComparison.Ordinal);
    }

    [Fact]
    public void EscapeCancelsACaptureAndStaysOnTheScreen()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        // During a capture Escape belongs to the capture: it is neither bound nor taken as a step
        // back to the main screen.
        level.Press(Key.Enter, Key.Escape);
        Assert.False(level.Menu.IsCapturing);
        Assert.Equal(PauseScreen.Controls, level.Menu.Screen);
        Assert.Equal(Key.W, level.Settings.Bindings.SwimUp.Key);
        Assert.Equal("W", level.Row(0).KeyText.Value);
    }

    [Theory]
    [InlineData(Key.F3, "F3 is kept for the game's tools")]
    [InlineData(Key.F12, "F12 is kept for the game's tools")]
    public void KeysThatCannotBeBoundAreRefusedAndTheCaptureWaitsOn(Key key, string note)
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        level.Press(Key.Enter, key);
        Assert.True(level.Menu.IsCapturing);
        Assert.Equal(note, level.Note);
        Assert.Equal(Key.W, level.Settings.Bindings.SwimUp.Key);

        // No second Enter is needed, since the refused key left the capture open.
        level.Press(Key.Q);
        Assert.Equal(Key.Q, level.Settings.Bindings.SwimUp.Key);
    }

    [Fact]
    public void ThePadCellTakesOnlyAPadButton()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        // Right moves from the key cell to the pad cell of the same row.
        level.Press(Key.Right, Key.Enter);
        Assert.Equal(PauseMenu.PressButton, level.Row(0).PadText.Value);

        // The capture passes over Q and goes on waiting, so PadX is what it takes. The keyboard
        // binding stays as it was.
        level.Press(Key.Q, Key.PadX);
        Assert.Equal(Key.W, level.Settings.Bindings.SwimUp.Key);
        Assert.Equal(Key.PadX, level.Settings.Bindings.SwimUp.Pad);
        Assert.Equal("X button", level.Row(0).PadText.Value);
    }

    [Fact]
    public void ClickingACellCapturesForIt()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        // Row 7 is Fire. One click both moves the focus there and starts the capture, without
        // Enter.
        level.Click(level.Row(7).Transform.Find("Key Cell")!);
        Assert.True(level.Menu.IsCapturing);
        Assert.Equal(7, level.Menu.Focus);
        level.Press(Key.G);
        Assert.Equal(Key.G, level.Settings.Bindings.Fire.Key);
    }

    [Fact]
    public void ResetBringsBackTheDefaultsAndPointerAim()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        // The swap puts two actions off their defaults, so the reset has to restore both.
        level.Press(Key.Enter, Key.Space);
        level.Settings.PointerAim = false;
        // One further row lies between the last action and the reset row, hence the count plus
        // one. The focus is still on row 0 after the capture.
        int reset = InputBindings.Actions.Count + 1;
        for (int i = 0; i < reset; i++)
        {
            level.Press(Key.Down);
        }

        // The whole reset, bindings and pointer aim together, must count as a single change.
        int revision = level.Settings.Revision;
        level.Press(Key.Enter);
        Assert.Equal(Key.W, level.Settings.Bindings.SwimUp.Key);
        Assert.Equal(Key.Space, level.Settings.Bindings.Aim.Key);
        Assert.True(level.Settings.PointerAim);
        Assert.Equal("W", level.Row(0).KeyText.Value);
        Assert.Equal(revision + 1, level.Settings.Revision);
    }

    [Fact]
    public void ASteadyPausedFrameOfTheMenuAllocatesNothing()
    {
        var level = new PausedLevel();
        level.OpenAt(MenuItem.Controls);
        level.Frames(30);

        // The menu's own step alone: the level behind it has numbers of its own that change.
        var update = (Action)Delegate.CreateDelegate(
            typeof(Action), level.Menu, typeof(PauseMenu).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!);
        // The first call is left out of the measurement, so one-time costs such as compiling the
        // method do not count. The delegate avoids the allocations that a reflective invoke could
        // add.
        update();
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
