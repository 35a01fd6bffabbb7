/*
 * Runs an engine with two buttons on one canvas to show that whether a button answers while the
 * game is paused depends on the type of its target. The constructor gives both buttons Enter and
 * points one at a plain component, the other at a component marked to run while paused. Tests then
 * feed touches and keys frame by frame and compare the two counters, which add up over a whole
 * test. The last two tests load a button from JSON instead, to check how its action is read and
 * how a wrong one is reported.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Content;
using static Velmora.Tests.Platform.UI.UiTestScene;

namespace Velmora.Tests.Platform.UI;

/// <summary>Which buttons answer touches and keys while the game is paused, and buttons that answer a bound action.</summary>
[Collection(ProcessWide.Name)]
public class PausedButtonTests
{
    // 1280x720 is two thirds of the canvas: the game's button covers the centre, the menu's sits at 773..840 across.
    private static readonly Vector2 s_gameSpot = new(640f, 360f);
    private static readonly Vector2 s_menuSpot = new(806f, 360f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scene, both buttons and
    /// the counters start afresh.
    /// </summary>
    private readonly UiTestScene _ui = new(1280, 720);
    private readonly Counter _game;
    private readonly MenuCounter _menu;
    private readonly Button _gameButton;
    private readonly Button _menuButton;

    public PausedButtonTests()
    {
        _game = _ui.CanvasObject.AddComponent<Counter>();
        _menu = _ui.CanvasObject.AddComponent<MenuCounter>();
        // The order matters: the game's button is added second and is therefore the newer one,
        // which wins a key that both live buttons share.
        _menuButton = AddButton("Menu", new Vector2(250f, 0f), _menu, Key.Enter);
        _gameButton = AddButton("Game", Vector2.Zero, _game, Key.Enter);
    }

    private Button AddButton(string name, Vector2 at, Component target, Key key)
    {
        Image image = _ui.AddImage(name, new Vector2(100f, 100f), at);
        Button button = image.GameObject.AddComponent<Button>();
        button.Target = target;
        // The method is bound by name as plain text, so renaming Bump on the counter needs the
        // same change here.
        button.Method = "Bump";
        button.Shortcut = key;
        return button;
    }

    /// <summary>
    /// A click takes two frames, one for the touch coming down and one for it lifting, both at the
    /// same spot.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _ui.Frame(Touch(0, at.X, at.Y, TouchPhase.Began));
        _ui.Frame(Touch(0, at.X, at.Y, TouchPhase.Ended));
    }

    private bool Paused
    {
        set => _ui.Engine.Context.Paused = value;
    }

    [Fact]
    public void WhilePausedOnlyButtonsOfWhatRunsWhilePausedAnswerTouchesAndKeys()
    {
        Paused = true;
        Tap(s_gameSpot);
        Tap(s_menuSpot);
        Assert.Equal((0, 1), (_game.Count, _menu.Count));

        // The game's newer button, resting, does not take Enter from the menu's.
        _ui.FrameWithKey(Key.Enter);
        Assert.Equal((0, 2), (_game.Count, _menu.Count));

        Paused = false;
        Tap(s_gameSpot);
        _ui.FrameWithKey(Key.Enter);
        // Once the game runs again the tap brings its count to 1 and Enter, won by the newer
        // button, brings it to 2; the menu stays at 2.
        Assert.Equal((2, 2), (_game.Count, _menu.Count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressOnAGameButtonBegunBeforeThePauseNeverClicks(bool liftedWhilePaused)
    {
        _ui.Frame(Touch(0, s_gameSpot.X, s_gameSpot.Y, TouchPhase.Began));
        Paused = true;
        // This frame runs while paused, so the pause meets the held finger even in the case where
        // the game resumes before the lift.
        _ui.Frame(Touch(0, s_gameSpot.X, s_gameSpot.Y, TouchPhase.Stationary));
        Paused = liftedWhilePaused;
        _ui.Frame(Touch(0, s_gameSpot.X, s_gameSpot.Y, TouchPhase.Ended));
        Assert.Equal(0, _game.Count);
    }

    [Fact]
    public void AButtonAnswersTheKeyAndPadButtonBoundToItsAction()
    {
        // With both direct shortcuts cleared, a click on the game's button can only come through
        // its action.
        _gameButton.Shortcut = Key.None;
        _gameButton.ShortcutAction = InputAction.CloseMessage;
        _menuButton.Shortcut = Key.None;
        InputBindings bindings = _ui.Engine.Context.Settings.Bindings;

        _ui.FrameWithKey(Key.Enter);
        _ui.FrameWithKey(Key.PadA);
        _ui.FrameWithKey(Key.Space);
        // Enter and the pad's A are both bound to the action and click once each; Space is not and
        // adds nothing.
        Assert.Equal(2, _game.Count);

        // Rebound, the old key no longer clicks.
        bindings.Bind(InputAction.CloseMessage, Key.K);
        _ui.FrameWithKey(Key.Enter);
        _ui.FrameWithKey(Key.K);
        Assert.Equal(3, _game.Count);
    }

    [Fact]
    public void AKeyGivenByShortcutAndByActionClicksOnlyTheNewestButton()
    {
        // The older button names Enter itself, the newer one reaches Enter through its action.
        _menuButton.Shortcut = Key.Enter;
        _gameButton.Shortcut = Key.None;
        _gameButton.ShortcutAction = InputAction.CloseMessage;

        _ui.FrameWithKey(Key.Enter);
        Assert.Equal((1, 0), (_game.Count, _menu.Count));

        // The pad's A is the newer one's alone: it does not stop the older from answering Enter later.
        _ui.FrameWithKey(Key.PadA);
        _gameButton.GameObject.SetActive(false);
        _ui.FrameWithKey(Key.Enter);
        // The game's 2 are the first Enter and the pad's A; with its button inactive, the second
        // Enter falls to the older one.
        Assert.Equal((2, 1), (_game.Count, _menu.Count));
    }

    /// <summary>
    /// The JSON value carries its own quotes, so that a bare null can be passed too; that leaves
    /// the action unset.
    /// </summary>
    [Theory]
    [InlineData("\"CloseMessage\"", "CloseMessage")]
    [InlineData("null", null)]
    public void AnActionIsReadFromContent(string json, string? expected)
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/B.json"] = "{ \"name\": \"B\", \"components\": [{ \"type\": \"Button\", \"ShortcutAction\": " + json + " }] }",
        });
        Button button = content.Loader().LoadTemplate("templates/B.json").Build().GetComponent<Button>()!;
        Assert.Equal(expected, button.ShortcutAction?.ToString());
    }

    [Fact]
    public void AWrongActionIsOneFaultLine()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/B.json"] = """{ "name": "B", "components": [{ "type": "Button", "ShortcutAction": "Jump" }] }""",
        });
        // The fault comes from loading the template, before anything is built from it, and its
        // line names the file and the path to the property.
        ContentException error = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("templates/B.json"));
        Assert.StartsWith("templates/B.json: $.components[0].ShortcutAction: expected one of InputAction", Assert.Single(error.Errors).ToString(), StringComparison.Ordinal);
    }

    private class Counter : Component
    {
        public int Count;

        public void Bump() => Count++;
    }

    /// <summary>
    /// Inherits the count and Bump unchanged, so the attribute is what sets the two targets apart.
    /// </summary>
    [RunsWhilePaused]
    private sealed class MenuCounter : Counter;
}
