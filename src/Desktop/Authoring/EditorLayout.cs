using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Authoring;

/// <summary>Where the editor's panels sit in a window of a given size.</summary>
internal readonly record struct EditorLayout(Rectangle Toolbar, Rectangle Hierarchy, Rectangle Inspector, Rectangle Status)
{
    public const float ToolbarHeight = 36f;
    public const float StatusLineHeight = 24f;
    public const float FaultLineHeight = 18f;
    public const int MaxFaultLines = 6;

    public static EditorLayout For(int width, int height, int faultLines)
    {
        float statusH = StatusLineHeight + (Math.Min(faultLines, MaxFaultLines + 1) * FaultLineHeight);
        float hierarchyW = MathF.Min(250f, width * 0.22f);
        float inspectorW = MathF.Min(330f, width * 0.27f);
        float top = ToolbarHeight;
        float middle = MathF.Max(0f, height - top - statusH);
        return new EditorLayout(
            new Rectangle(0f, 0f, width, ToolbarHeight),
            new Rectangle(0f, top, hierarchyW, middle),
            new Rectangle(width - inspectorW, top, inspectorW, middle),
            new Rectangle(0f, height - statusH, width, statusH));
    }

    public bool Contains(Vector2 p) =>
        Raylib.CheckCollisionPointRec(p, Toolbar) || Raylib.CheckCollisionPointRec(p, Hierarchy)
        || Raylib.CheckCollisionPointRec(p, Inspector) || Raylib.CheckCollisionPointRec(p, Status);
}
