using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>
/// Turns this frame's touches and keys into button clicks: a finger that begins over a button and ends over the
/// same button clicks it once; a button's key or action going down clicks the newest live button it belongs to.
/// Run by the scene after the frame's updates. While paused only buttons whose target's type runs while paused
/// (the pause menu's) answer; a press on any other is forgotten, so it does not click once the game resumes.
/// </summary>
internal sealed class ButtonPresses
{
    // The button each finger came down on.
    private readonly Dictionary<int, Button> _pressed = new();

    public void Process(Scene scene, bool paused = false)
    {
        if (paused)
        {
            ForgetPressesOfResting();
        }

        ProcessShortcuts(scene.ShortcutButtons, paused);
        IReadOnlyList<Touch> touches = Input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Release(touch.FingerId);
                    if (ButtonAt(scene, touch.Position) is { } pressed && Answers(pressed, paused))
                    {
                        _pressed[touch.FingerId] = pressed;
                    }

                    break;
                case TouchPhase.Ended:
                    Button? started = Release(touch.FingerId);
                    if (started != null && started.IsActiveAndEnabled && ButtonAt(scene, touch.Position) == started)
                    {
                        started.Click();
                    }

                    break;
                case TouchPhase.Canceled:
                    Release(touch.FingerId);
                    break;
            }
        }
    }

    /// <summary>Whether the button takes clicks in this frame: always, or while paused when its target runs while paused.</summary>
    private static bool Answers(Button button, bool paused) => !paused || (button.Target != null && button.Target.Steps.RunsWhilePaused);

    private void ForgetPressesOfResting()
    {
        foreach (KeyValuePair<int, Button> press in _pressed)
        {
            if (!Answers(press.Value, paused: true))
            {
                // Removing while enumerating is allowed for the entry just read.
                _pressed.Remove(press.Key);
            }
        }
    }

    /// <summary>
    /// A pressed key clicks the live button that came alive last with it (its <see cref="Button.Shortcut"/>, or a key
    /// or pad button the player bound to its <see cref="Button.ShortcutAction"/>): the newest window answers first.
    /// </summary>
    private static void ProcessShortcuts(List<Button> buttons, bool paused)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            // A click may switch buttons off and shrink the list under us.
            if (i >= buttons.Count)
            {
                continue;
            }

            Button button = buttons[i];
            if (!Answers(button, paused) || !AnyKeyDown(button) || ClaimedByNewer(buttons, i, paused))
            {
                continue;
            }

            button.Click();
        }
    }

    /// <summary>Whether a newer button that answers now shares a key that went down with the button at <paramref name="index"/>.</summary>
    private static bool ClaimedByNewer(List<Button> buttons, int index, bool paused)
    {
        Button button = buttons[index];
        for (int j = index + 1; j < buttons.Count; j++)
        {
            Button newer = buttons[j];
            if (!Answers(newer, paused))
            {
                continue;
            }

            if (SharesDownKey(button, OwnKey(newer)) || SharesDownKey(button, ActionKey(newer)) || SharesDownKey(button, ActionPad(newer)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyKeyDown(Button b) => IsDown(OwnKey(b)) || IsDown(ActionKey(b)) || IsDown(ActionPad(b));

    private static bool SharesDownKey(Button b, Key key) => IsDown(key) && (OwnKey(b) == key || ActionKey(b) == key || ActionPad(b) == key);

    private static bool IsDown(Key key) => key != Key.None && Input.GetKeyDown(key);

    // A button answers to its own key and to the action's keyboard key and pad button, as the player bound them.
    private static Key OwnKey(Button b) => b.Shortcut;

    private static Key ActionKey(Button b) => b.ShortcutAction is InputAction a ? Engine.Running.Settings.Bindings[a].Key : Key.None;

    private static Key ActionPad(Button b) => b.ShortcutAction is InputAction a ? Engine.Running.Settings.Bindings[a].Pad : Key.None;

    private Button? Release(int fingerId) => _pressed.Remove(fingerId, out Button? button) ? button : null;

    /// <summary>The button owning the topmost graphic at the point: the graphic's object or its nearest ancestor with one.</summary>
    private static Button? ButtonAt(Scene scene, Vector2 point)
    {
        Graphic? hit = EventSystem.Raycast(scene, point);
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } button)
            {
                return button.IsActiveAndEnabled ? button : null;
            }

            if (t is RectTransform { DrivingCanvas: not null })
            {
                break;
            }
        }

        return null;
    }
}
