using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>
/// Pointer queries against the UI of the running scene: which graphic is under a point, and whether a
/// finger is over one. Only active, enabled, raycast-target graphics under a live canvas count.
/// </summary>
public static class EventSystem
{
    /// <summary>True when the finger has a touch this frame and its current position is over a UI element.</summary>
    public static bool IsFingerOverUI(int fingerId)
    {
        Engine? engine = Engine.Current;
        if (engine?.Scene is not { } scene)
        {
            return false;
        }

        return engine.Context.Input.TryGetTouch(fingerId, out Touch touch) && Raycast(scene, touch.Position) != null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over a UI element.</summary>
    public static bool IsPointOverUI(Vector2 screenPoint)
    {
        Scene? scene = Engine.Current?.Scene;
        return scene != null && Raycast(scene, screenPoint) != null;
    }

    /// <summary>
    /// The topmost raycast-target graphic at a screen point: canvases from the highest sort order down,
    /// and inside each the reverse of drawing order (children over parents, later siblings over earlier).
    /// </summary>
    public static Graphic? Raycast(Scene scene, Vector2 screenPoint)
    {
        Canvas.RefreshAll(scene);
        List<Canvas> canvases = scene.Canvases;
        Canvas.Sort(canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Graphic? hit = HitInTree(canvases[i].Transform, screenPoint, isCanvasRoot: true);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static Graphic? HitInTree(Transform t, Vector2 point, bool isCanvasRoot)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return null;
        }

        // A canvas inside another tree answers for itself, in its own sort order.
        if (!isCanvasRoot && t is RectTransform { DrivingCanvas: not null })
        {
            return null;
        }

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            Graphic? hit = HitInTree(t.GetChild(i), point, isCanvasRoot: false);
            if (hit != null)
            {
                return hit;
            }
        }

        IReadOnlyList<Component> components = go.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false, RectTransform: { } rt } graphic
                && rt.ScreenRectAsLaidOut().Contains(point))
            {
                return graphic;
            }
        }

        return null;
    }
}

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
