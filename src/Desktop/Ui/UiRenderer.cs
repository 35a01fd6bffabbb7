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
/// Fonts come from content/fonts; the content folder is <see cref="ContentDirectory"/> when set, otherwise
/// the first folder named content found walking up from the program's folder.
/// </summary>
public static unsafe class UiRenderer
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static int[] s_codepoints = new int[256];
    private static UiFonts? s_fonts;
    private static RoundedRects? s_shapes;
    private static string? s_contentDirectory;

    /// <summary>The content folder; found on first use when not set.</summary>
    public static string? ContentDirectory
    {
        get => s_contentDirectory ??= Velmora.Platform.Hosting.GameBoot.TryFindContentRoot();
        set
        {
            s_contentDirectory = value;
            Unload();
        }
    }

    /// <summary>The measurer text is laid out with, the same fonts the renderer draws with. Needs a window.</summary>
    public static ITextMeasurer Measurer => Fonts;

    private static UiFonts Fonts => s_fonts ??= CreateFonts();

    private static RoundedRects Shapes => s_shapes ??= new RoundedRects();

    public static void Draw(Scene scene)
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        Fonts.BeginFrame();
        Canvas.RefreshAll(scene);
        s_canvases.Clear();
        Canvas.GetCanvases(scene, s_canvases);
        for (int i = 0; i < s_canvases.Count; i++)
        {
            DrawTree(s_canvases[i].Transform, isCanvasRoot: true);
        }
    }

    /// <summary>Frees fonts and textures; call before the window closes.</summary>
    public static void Unload()
    {
        s_fonts?.Dispose();
        s_fonts = null;
        s_shapes?.Dispose();
        s_shapes = null;
        foreach (Texture2D texture in s_textures.Values)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        s_textures.Clear();
    }

    private static UiFonts CreateFonts()
    {
        string? regular = FindFont("DejaVuSans.ttf");
        string? bold = FindFont("DejaVuSans-Bold.ttf");
        if (regular == null)
        {
            Log.Error("No UI font found in content/fonts; text uses the built-in font.");
        }

        return new UiFonts(regular, bold);
    }

    private static string? FindFont(string file)
    {
        if (ContentDirectory is { } content && File.Exists(Path.Combine(content, "fonts", file)))
        {
            return Path.Combine(content, "fonts", file);
        }

        // The same font from the system, where the game's own copy is missing.
        string system = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        return File.Exists(system) ? system : null;
    }

    private static void DrawTree(Transform t, bool isCanvasRoot)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        // A canvas inside another tree is drawn on its own, in its sort order.
        if (!isCanvasRoot && t is RectTransform { DrivingCanvas: not null })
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

    private static void DrawImage(Image image, RectTransform rt)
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
            var source = new Rectangle(0f, texture.Height * (1f - v), texture.Width * u, texture.Height * v);
            Raylib.DrawTexturePro(texture, source, ToScreen(shown), Vector2.Zero, 0f, color);
        }
        else if (hasFill && color.A > 0)
        {
            if (radius < 0.5f && !hasBorder)
            {
                Raylib.DrawRectangleRec(ToScreen(shown), color);
                return;
            }

            if (shown == full)
            {
                Shapes.Draw(ToScreen(full), radius, color, hasBorder ? border : 0f, borderColor);
                return;
            }

            Shapes.Draw(ToScreen(shown), radius, color, 0f, default);
        }

        // A bar's outline goes round the whole bar, whatever its fill.
        if (hasBorder)
        {
            Shapes.Draw(ToScreen(full), radius, default, border, borderColor);
        }
    }

    private static void DrawText(Text text, RectTransform rt)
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
        Font font = fonts.Get(text.Bold, px);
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
                continue;
            }

            int count = FillCodepoints(value, line.Start, line.Length);
            float x = r.X + ((r.Width - line.Width) * horizontal);
            float y = blockTop + (i * lineHeight) + ((lineHeight - px) * 0.5f);

            // Whole pixels keep the glyphs, rasterised at this very size, sharp.
            var position = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (int* codepoints = s_codepoints)
            {
                Raylib.DrawTextCodepoints(font, codepoints, count, position, px, 0f, color);
            }
        }
    }

    private static int FillCodepoints(string value, int start, int length)
    {
        if (s_codepoints.Length < length)
        {
            s_codepoints = new int[Math.Max(length, s_codepoints.Length * 2)];
        }

        int count = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(value[i + 1]))
            {
                s_codepoints[count++] = char.ConvertToUtf32(c, value[i + 1]);
                i++;
            }
            else
            {
                s_codepoints[count++] = c;
            }
        }

        return count;
    }

    private static Texture2D? GetTexture(string path)
    {
        if (s_textures.TryGetValue(path, out Texture2D cached))
        {
            return cached;
        }

        string? full = ContentDirectory is { } content ? Path.Combine(content, path) : null;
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
        s_textures[path] = texture;
        return texture;
    }

    private static Rectangle ToScreen(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}
