using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Ui;

// Every raylib call of the HUD written down, when asked, for a bare program to repeat.
public sealed partial class UiRenderer
{
    /// <summary>When set, every draw call of the following frames' canvases is added to it, in order.</summary>
    internal List<RecordedUiDraw>? Recording { get; set; }

    internal enum UiDrawKind
    {
        /// <summary>A plain rectangle: <c>DrawRectangleRec</c>.</summary>
        Rectangle,

        /// <summary>A rounded or outlined rectangle of the distance-field quad.</summary>
        Shape,

        /// <summary>A texture's part into a rectangle: <c>DrawTexturePro</c>.</summary>
        Texture,

        /// <summary>One line of text: <c>DrawTextCodepoints</c>.</summary>
        Text,
    }

    /// <summary>
    /// One call as it was made: the rectangle (or a text line's position), colours, a shape's radius and outline,
    /// a texture and its source, a line's font, size and code points.
    /// </summary>
    internal readonly record struct RecordedUiDraw(
        UiDrawKind Kind,
        Rectangle Rect,
        Color Color,
        float Radius = 0f,
        float Border = 0f,
        Color BorderColor = default,
        Texture2D Texture = default,
        Rectangle Source = default,
        Font Font = default,
        int[]? Codepoints = null,
        float Size = 0f);

    /// <summary>Repeats recorded calls with the shapes the renderer uses; between BeginDrawing and EndDrawing.</summary>
    internal static unsafe void Replay(List<RecordedUiDraw> draws, RoundedRects shapes)
    {
        for (int i = 0; i < draws.Count; i++)
        {
            RecordedUiDraw d = draws[i];
            switch (d.Kind)
            {
                case UiDrawKind.Rectangle:
                    Raylib.DrawRectangleRec(d.Rect, d.Color);
                    break;
                case UiDrawKind.Shape:
                    shapes.Draw(d.Rect, d.Radius, d.Color, d.Border, d.BorderColor);
                    break;
                case UiDrawKind.Texture:
                    Raylib.DrawTexturePro(d.Texture, d.Source, d.Rect, Vector2.Zero, 0f, d.Color);
                    break;
                case UiDrawKind.Text:
                    fixed (int* codepoints = d.Codepoints)
                    {
                        Raylib.DrawTextCodepoints(d.Font, codepoints, d.Codepoints!.Length, new Vector2(d.Rect.X, d.Rect.Y), d.Size, 0f, d.Color);
                    }

                    break;
            }
        }
    }
}
