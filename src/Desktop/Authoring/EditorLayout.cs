using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// Where the editor's panels sit in a window of a given size, and the game's view between them: the view's bar
/// (handle mode, fog) on top of it and the game's own picture under that, its own viewport.
/// </summary>
internal readonly record struct EditorLayout(Rectangle Toolbar, Rectangle Hierarchy, Rectangle Inspector, Rectangle Status, Rectangle ViewBar, Rectangle View)
{
    public const float ToolbarHeight = 36f;
    public const float StatusLineHeight = 24f;
    public const float FaultLineHeight = 18f;
    public const float ViewBarHeight = 26f;
    public const int MaxFaultLines = 6;

    /// <summary>The layout; a hidden side panel gives its width to the view.</summary>
    public static EditorLayout For(int width, int height, int faultLines, bool hierarchyShown = true, bool inspectorShown = true)
    {
        float statusH = StatusLineHeight + (Math.Min(faultLines, MaxFaultLines + 1) * FaultLineHeight);

        // Narrow windows get narrower panels, down to what still reads, so the view keeps most of the width.
        float hierarchyW = hierarchyShown ? Math.Clamp(width * 0.18f, MathF.Min(150f, width * 0.25f), 250f) : 0f;
        float inspectorW = inspectorShown ? Math.Clamp(width * 0.24f, MathF.Min(210f, width * 0.3f), 330f) : 0f;
        float top = ToolbarHeight;
        float middle = MathF.Max(0f, height - top - statusH);
        float viewX = hierarchyW;
        float viewW = MathF.Max(1f, width - hierarchyW - inspectorW);
        float barH = MathF.Min(ViewBarHeight, middle);
        return new EditorLayout(
            new Rectangle(0f, 0f, width, ToolbarHeight),
            new Rectangle(0f, top, hierarchyW, middle),
            new Rectangle(width - inspectorW, top, inspectorW, middle),
            new Rectangle(0f, height - statusH, width, statusH),
            new Rectangle(viewX, top, viewW, barH),
            new Rectangle(viewX, top + barH, viewW, MathF.Max(1f, middle - barH)));
    }

    /// <summary>Whether a window point is on the editor's own parts (a panel or the view's bar), not in the game's view.</summary>
    public bool Contains(Vector2 p) =>
        Raylib.CheckCollisionPointRec(p, Toolbar) || Raylib.CheckCollisionPointRec(p, Hierarchy)
        || Raylib.CheckCollisionPointRec(p, Inspector) || Raylib.CheckCollisionPointRec(p, Status)
        || Raylib.CheckCollisionPointRec(p, ViewBar) || !Raylib.CheckCollisionPointRec(p, View);

    /// <summary>The view in whole pixels, as the game's screen and its render target take it.</summary>
    public (int X, int Y, int Width, int Height) ViewPixels =>
        ((int)View.X, (int)View.Y, Math.Max(1, (int)View.Width), Math.Max(1, (int)View.Height));
}
