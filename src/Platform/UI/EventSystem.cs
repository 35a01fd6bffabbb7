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
