/*
 * Walks each canvas's transform tree once per frame and turns its images and text into raylib
 * calls. Images become textures, plain rectangles or distance-field shapes, while text is split
 * into lines, converted to code points and drawn from an atlas of the exact pixel size. Layout
 * rectangles have y growing upward, so each is flipped against the screen height before drawing.
 * Fonts, the shape shader and textures are created on first use and kept until disposal, so a
 * window has to exist by then. While a recording list is set, each draw call is also added to it
 * with the same arguments.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using Image = Velmora.Platform.UI.Image;
using Rect = Velmora.Platform.UI.Rect;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Ui;

/// <summary>
/// Draws the scene's canvases over the 3D frame: canvases by sort order, and in each the graphics in
/// hierarchy order, children over parents. Call between BeginDrawing and EndDrawing, after the 3D pass.
/// Fonts come from the content folder's fonts/, or from the system where the game's copy is missing.
/// </summary>
public sealed unsafe partial class UiRenderer : IDisposable
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Keyed by the path as the image gives it. A texture that failed to load is kept too, with Id
    /// 0.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly string? _contentDirectory;
    /// <summary>
    /// Scratch buffer shared by all text lines: each line overwrites it from index 0, and only the
    /// count returned by FillCodepoints is valid.
    /// </summary>
    private int[] _codepoints = new int[256];
    private UiFonts? _fonts;
    private RoundedRects? _shapes;

    /// <param name="contentDirectory">Where fonts and textures come from; without one, fonts come from the system.</param>
    public UiRenderer(string? contentDirectory) => _contentDirectory = contentDirectory;

    /// <summary>The measurer text is laid out with, the same fonts the renderer draws with. Needs a window.</summary>
    public ITextMeasurer Measurer => Fonts;

    /// <summary>The fonts, shared with the editor's panels so each size is loaded once.</summary>
    internal UiFonts Fonts => _fonts ??= CreateFonts();

    private RoundedRects Shapes => _shapes ??= new RoundedRects();

    public void Draw(Scene scene)
    {
        // Fonts and shapes load lazily onto the GPU, which needs a window, so this check comes
        // before anything touches them.
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        // Must run before any text is measured or drawn: it advances the frame number that
        // eviction compares against, and unloads fonts replaced during the previous frame, which
        // that frame's batch may still have used.
        Fonts.BeginFrame();
        _canvases.Clear();
        scene.GetCanvases(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            DrawTree(_canvases[i].Transform, isCanvasRoot: true);
        }
    }

    /// <summary>Frees fonts and textures; call before the window closes.</summary>
    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
        _shapes?.Dispose();
        _shapes = null;
        foreach (Texture2D texture in _textures.Values)
        {
            // Id 0 marks a remembered failure, which has nothing to unload.
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _textures.Clear();
    }

    private UiFonts CreateFonts()
    {
        string? regular = FindFont("DejaVuSans.ttf");
        string? bold = FindFont("DejaVuSans-Bold.ttf");
        if (regular == null)
        {
            Log.Error("No UI font found in content/fonts; text uses the built-in font.");
        }

        // A missing bold file is not logged, since UiFonts then uses the regular one for bold
        // text.
        return new UiFonts(regular, bold);
    }

    string? FindFont(string file)
    {
        if (_contentDirectory is { } content && File.Exists(Path.Combine(content, "fonts", file)))
        {
            return Path.Combine(content, "fonts", file);
        }

        // The same font from the system, where the game's own copy is missing.
        string system = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        return File.Exists(system) ? system : null;
    }

    /// <summary>
    /// Parent first, then children in order, so later siblings and deeper objects cover earlier
    /// ones. An inactive or destroyed object hides its whole subtree, whereas a disabled graphic
    /// hides only itself.
    /// </summary>
    void DrawTree(Transform t, bool isCanvasRoot)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        // A canvas inside another tree is drawn on its own, in its sort order.
        if (!isCanvasRoot && t is RectTransform { IsCanvasRoot: true })
        {
            return;
        }

        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false, RectTransform: { } rt } graphic)
            {
                if (graphic is Image image)
                {
                    DrawImage(image, rt);
                }
                else if (graphic is Text text)
                {
                    DrawText(text, rt);
                }
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i), isCanvasRoot: false);
        }
    }

    /// <summary>
    /// Draws the filled part first, as a texture or a colour, then the outline over it unless one
    /// shape already covered both. Radius and border are scaled by the vertical scale only.
    /// </summary>
    void DrawImage(Image image, RectTransform rt)
    {
        Rect full = rt.ScreenRectAsLaidOut();
        Rect shown = image.FilledRect(full);
        float pixelsPerUnit = rt.LossyScale.Y;
        float radius = image.CornerRadius * pixelsPerUnit;
        float border = image.BorderWidth * pixelsPerUnit;
        Color color = ToColor(image.Color);
        Color borderColor = ToColor(image.BorderColor);
        bool hasBorder = border > 0f && borderColor.A > 0;
        bool hasFill = shown.Width > 0f && shown.Height > 0f;

        if (hasFill && !string.IsNullOrEmpty(image.Texture) && GetTexture(image.Texture) is { Id: not 0 } texture)
        {
            // The fill crops the texture the same way it crops the rectangle.
            float u = shown.Width / full.Width;
            float v = shown.Height / full.Height;
            // Keeps the left share u and the bottom share v, as texture rows count from the top.
            // With a 40-pixel-high texture and v = 0.25, the source starts at row 30 and is 10
            // rows high.
            var source = new Rectangle(0f, texture.Height * (1f - v), texture.Width * u, texture.Height * v);
            Raylib.DrawTexturePro(texture, source, ToScreen(shown), Vector2.Zero, 0f, color);
            Recording?.Add(new RecordedUiDraw(UiDrawKind.Texture, ToScreen(shown), color, Texture: texture, Source: source));
        }
        else if (hasFill && color.A > 0)
        {
            // Corners under half a pixel would not show, so this skips the shader. Returning is
            // fine because there is no outline left to draw.
            if (radius < 0.5f && !hasBorder)
            {
                Raylib.DrawRectangleRec(ToScreen(shown), color);
                Recording?.Add(new RecordedUiDraw(UiDrawKind.Rectangle, ToScreen(shown), color));
                return;
            }

            // An uncropped image gets its fill and outline in one shape; falling through would
            // draw the outline a second time.
            if (shown == full)
            {
                DrawShape(ToScreen(full), radius, color, hasBorder ? border : 0f, borderColor);
                return;
            }

            DrawShape(ToScreen(shown), radius, color, 0f, default);
        }

        // A bar's outline goes round the whole bar, whatever its fill.
        if (hasBorder)
        {
            // Also reached by textured images and by bars with nothing filled. The default fill is
            // transparent, so what was drawn inside stays visible.
            DrawShape(ToScreen(full), radius, default, border, borderColor);
        }
    }

    void DrawShape(Rectangle rect, float radius, Color fill, float border, Color borderColor)
    {
        Shapes.Draw(rect, radius, fill, border, borderColor);
        Recording?.Add(new RecordedUiDraw(UiDrawKind.Shape, rect, fill, radius, border, borderColor));
    }

    void DrawText(Text text, RectTransform rt)
    {
        Color color = ToColor(text.Color);
        if (color.A == 0 || string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        float scale = rt.LossyScale.Y;
        UiFonts fonts = Fonts;
        IReadOnlyList<TextLine> lines = text.GetLines(fonts, scale);
        int px = UiFonts.PixelSize(text.FontSize * scale);
        // The whole value is passed, not one line, so the atlas suits the characters of all lines.
        // Fetched after GetLines, as measuring can swap in a fuller atlas.
        Font font = fonts.Get(text.Bold, px, text.Value);
        float lineHeight = text.FontSize * scale * text.LineSpacing;
        float blockHeight = lines.Count * lineHeight;

        // Raylib's y grows downward from the top of the screen.
        Rect r = rt.ScreenRectAsLaidOut();
        float top = Screen.Height - r.YMax;
        float blockTop = text.Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => top + ((r.Height - blockHeight) * 0.5f),
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => top + r.Height - blockHeight,
            _ => top,
        };
        // Share of the free width placed left of the line: a 100-wide line in a 300-wide rectangle
        // starts 0, 100 or 200 in.
        float horizontal = text.Alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 0.5f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => 1f,
            _ => 0f,
        };

        string value = text.Value;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            if (line.Length == 0)
            {
                // A blank line draws nothing but still takes up its height, because y is computed
                // from the index i.
                continue;
            }

            int count = FillCodepoints(value, line.Start, line.Length);
            float x = r.X + ((r.Width - line.Width) * horizontal);
            float y = blockTop + (i * lineHeight) + ((lineHeight - px) * 0.5f);

            // Whole pixels keep the glyphs, rasterised at this very size, sharp.
            var position = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (int* codepoints = _codepoints)
            {
                // Zero extra spacing matches MeasureWidth, which sums the glyph advances alone;
                // any other value would put centred and right-aligned lines off.
                Raylib.DrawTextCodepoints(font, codepoints, count, position, px, 0f, color);
            }

            // The range makes a copy, needed because the next line overwrites the buffer. Without
            // a recording list the arguments are not evaluated, so nothing is allocated.
            Recording?.Add(new RecordedUiDraw(UiDrawKind.Text, new Rectangle(position, 0f, 0f), color, Font: font, Codepoints: _codepoints[..count], Size: px));
        }
    }

    int FillCodepoints(string value, int start, int length)
    {
        if (_codepoints.Length < length)
        {
            // A line never has more code points than chars, so its length is enough room. Old
            // contents are dropped, as the buffer is refilled from the start.
            _codepoints = new int[Math.Max(length, _codepoints.Length * 2)];
        }

        int count = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = value[i];
            // Joins a surrogate pair into one code point, so three chars holding one pair give a
            // count of 2. The check against end keeps the lookup inside this line; an unpaired
            // half is passed on unchanged.
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(value[i + 1]))
            {
                _codepoints[count++] = char.ConvertToUtf32(c, value[i + 1]);
                i++;
            }
            else
            {
                _codepoints[count++] = c;
            }
        }

        return count;
    }

    Texture2D? GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D cached))
        {
            return cached;
        }

        // Without a content directory the path counts as missing, and the caller draws the image's
        // colour.
        string? full = _contentDirectory is { } content ? Path.Combine(content, path) : null;
        Texture2D texture = default;
        if (full != null && File.Exists(full))
        {
            texture = Raylib.LoadTexture(full);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        if (texture.Id == 0)
        {
            Log.Error("UI texture '{0}' not found under content/; drawing its colour instead.", path);
        }

        // Remembered even when missing, so the error is said once.
        _textures[path] = texture;
        return texture;
    }

    /// <summary>
    /// Flips y: on a 720-high screen, a rectangle from y 100 to 150 gets its top edge at 570.
    /// </summary>
    static Rectangle ToScreen(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    /// <summary>
    /// Clamping first keeps values outside 0 to 1 from wrapping in the byte cast: 1.2 becomes 255.
    /// </summary>
    static Color ToColor(Rgba c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}
