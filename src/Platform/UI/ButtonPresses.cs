using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>
/// Turns this frame's touches into button clicks: a finger that begins over a button and ends over the
/// same button clicks it once. Run by the scene after the frame's updates.
/// </summary>
internal sealed class ButtonPresses
{
    // The button each finger came down on.
    private readonly Dictionary<int, Button> _pressed = new();

    public void Process(Scene scene)
    {
        ProcessShortcuts(scene.ShortcutButtons);
        IReadOnlyList<Touch> touches = Input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Release(touch.FingerId);
                    if (ButtonAt(scene, touch.Position) is { } pressed)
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

    /// <summary>A pressed key clicks the live button that came alive last with it: the newest window answers first.</summary>
    private static void ProcessShortcuts(List<Button> buttons)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            // A click may switch buttons off and shrink the list under us.
            if (i >= buttons.Count)
            {
                continue;
            }

            Key key = buttons[i].Shortcut;
            if (key == Key.None || !Input.GetKeyDown(key) || ClaimedByNewer(buttons, i, key))
            {
                continue;
            }

            buttons[i].Click();
        }
    }

    private static bool ClaimedByNewer(List<Button> buttons, int index, Key key)
    {
        for (int j = index + 1; j < buttons.Count; j++)
        {
            if (buttons[j].Shortcut == key)
            {
                return true;
            }
        }

        return false;
    }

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
