using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Ui;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// Immediate-mode drawing and hit-testing for the editor's panels: text drawn from character spans (no strings
/// made per frame), clipped with an ellipsis, rectangles and small icons, and this frame's pointer.
/// </summary>
internal sealed unsafe class EditorGui
{
    public const int FontSize = 14;
    public const int SmallFontSize = 12;

    private readonly UiFonts _fonts;
    private int[] _codepoints = new int[256];
    private string? _tooltip;

    public EditorGui(UiFonts fonts) => _fonts = fonts;

    public Vector2 Mouse { get; private set; }

    /// <summary>A left press arrived this frame and nothing has taken it yet.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The left button is held this frame.</summary>
    public bool Down { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>Whether the last <see cref="Text"/> had to be cut to fit.</summary>
    public bool LastCut { get; private set; }

    /// <summary>Reads the pointer for the frame; a widget takes the press with <see cref="TakePress"/>.</summary>
    public void BeginFrame(Vector2 mouse, bool pressed, bool down, float wheel)
    {
        Mouse = mouse;
        Pressed = pressed;
        Down = down;
        Wheel = wheel;
        _tooltip = null;
    }

    /// <summary>Shows the whole of a cut text by the pointer, over everything, at <see cref="EndFrame"/>.</summary>
    public void Tooltip(string text) => _tooltip = text;

    /// <summary>Draws what goes over all panels.</summary>
    public void EndFrame()
    {
        if (_tooltip == null)
        {
            return;
        }

        const float pad = 6f;
        float maxW = MathF.Min(520f, Raylib.GetScreenWidth() - 16f);
        float w = MathF.Min(Measure(_tooltip, SmallFontSize), maxW - (2f * pad)) + (2f * pad);
        float h = SmallFontSize + (2f * pad);
        float x = Math.Clamp(Mouse.X + 12f, 4f, Raylib.GetScreenWidth() - w - 4f);
        float y = Mouse.Y + 18f;
        if (y + h > Raylib.GetScreenHeight() - 4f)
        {
            y = Mouse.Y - h - 6f;
        }

        var r = new Rectangle(x, y, w, h);
        Raylib.DrawRectangleRec(r, new Color(10, 12, 16, 245));
        Outline(r, EditorTheme.PanelEdge);
        Text(_tooltip, x + pad, y + pad - 1f, EditorTheme.Text, w - (2f * pad), SmallFontSize);
    }

    public bool Hovered(Rectangle r) => Raylib.CheckCollisionPointRec(Mouse, r);

    /// <summary>True once for a press inside <paramref name="r"/>; later widgets no longer see it.</summary>
    public bool TakePress(Rectangle r)
    {
        if (!Pressed || !Hovered(r))
        {
            return false;
        }

        Pressed = false;
        return true;
    }

    /// <summary>Swallows the press wherever it is (a click on a panel's empty part).</summary>
    public void TakePressIn(Rectangle r) => TakePress(r);

    /// <summary>Takes a wheel turn over <paramref name="r"/>; 0 elsewhere or when taken.</summary>
    public float TakeWheel(Rectangle r)
    {
        if (Wheel == 0f || !Hovered(r))
        {
            return 0f;
        }

        float w = Wheel;
        Wheel = 0f;
        return w;
    }

    public float Measure(ReadOnlySpan<char> text, int size = FontSize, bool bold = false) => _fonts.MeasureWidth(text, size, bold);

    /// <summary>Draws one line at (x, y) (its top), cut with an ellipsis where it would pass <paramref name="maxWidth"/>; the width drawn.</summary>
    public float Text(ReadOnlySpan<char> text, float x, float y, Color color, float maxWidth = float.MaxValue, int size = FontSize, bool bold = false)
    {
        LastCut = false;
        if (text.IsEmpty || maxWidth <= 0f)
        {
            return 0f;
        }

        int count = text.Length;
        float width = Measure(text, size, bold);
        bool cut = false;
        if (width > maxWidth)
        {
            float room = maxWidth - Measure("…", size, bold);
            count = 0;
            width = 0f;
            while (count < text.Length)
            {
                float next = Measure(text.Slice(count, 1), size, bold);
                if (width + next > room)
                {
                    break;
                }

                width += next;
                count++;
            }

            cut = true;
            LastCut = true;
        }

        int n = Fill(text[..count], cut);
        Font font = _fonts.Get(bold, size, text[..count]);
        fixed (int* cp = _codepoints)
        {
            Raylib.DrawTextCodepoints(font, cp, n, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
        }

        return cut ? maxWidth : width;
    }

    /// <summary>Text centred vertically in a row of <paramref name="height"/> starting at <paramref name="top"/>.</summary>
    public float TextInRow(ReadOnlySpan<char> text, float x, float top, float height, Color color, float maxWidth = float.MaxValue, int size = FontSize, bool bold = false) =>
        Text(text, x, top + ((height - size) * 0.5f) - 1f, color, maxWidth, size, bold);

    public static void Fill(Rectangle r, Color c) => Raylib.DrawRectangleRec(r, c);

    public static void Outline(Rectangle r, Color c) => Raylib.DrawRectangleLinesEx(r, 1f, c);

    /// <summary>A button with a label; true when clicked this frame.</summary>
    public bool Button(Rectangle r, ReadOnlySpan<char> label, bool on = false, bool enabled = true, bool interactive = true)
    {
        bool hover = enabled && interactive && Hovered(r);
        Color fill = on ? EditorTheme.ButtonOn : hover ? EditorTheme.ButtonHover : EditorTheme.Button;
        Raylib.DrawRectangleRounded(r, 0.25f, 4, fill);
        float w = Measure(label);
        TextInRow(label, r.X + MathF.Max(6f, (r.Width - w) * 0.5f), r.Y, r.Height, enabled ? EditorTheme.Text : EditorTheme.TextFaint, r.Width - 12f);
        return enabled && interactive && TakePress(r);
    }

    /// <summary>A triangle pointing right (closed) or down (open), for tree rows and menus, centred at (cx, cy).</summary>
    public static void Disclosure(float cx, float cy, bool open, Color c)
    {
        const float s = 4f;
        if (open)
        {
            Raylib.DrawTriangle(new Vector2(cx - s, cy - (s * 0.5f)), new Vector2(cx, cy + (s * 0.7f)), new Vector2(cx + s, cy - (s * 0.5f)), c);
        }
        else
        {
            Raylib.DrawTriangle(new Vector2(cx - (s * 0.5f), cy - s), new Vector2(cx - (s * 0.5f), cy + s), new Vector2(cx + (s * 0.7f), cy), c);
        }
    }

    /// <summary>A tick box; the tick when <paramref name="value"/>.</summary>
    public static void CheckBox(Rectangle r, bool value, bool enabled, bool hover)
    {
        Raylib.DrawRectangleRounded(r, 0.2f, 4, value && enabled ? EditorTheme.Accent : EditorTheme.Field);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.2f, 4, 1f, hover ? EditorTheme.Text : EditorTheme.FieldEdge);
        if (value)
        {
            Color tick = enabled ? Color.White : EditorTheme.TextDim;
            var a = new Vector2(r.X + (r.Width * 0.22f), r.Y + (r.Height * 0.52f));
            var b = new Vector2(r.X + (r.Width * 0.42f), r.Y + (r.Height * 0.72f));
            var c = new Vector2(r.X + (r.Width * 0.78f), r.Y + (r.Height * 0.28f));
            Raylib.DrawLineEx(a, b, 2f, tick);
            Raylib.DrawLineEx(b, c, 2f, tick);
        }
    }

    public static void BeginClip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    public static void EndClip() => Raylib.EndScissorMode();

    private int Fill(ReadOnlySpan<char> text, bool ellipsis)
    {
        int need = text.Length + 1;
        if (_codepoints.Length < need)
        {
            _codepoints = new int[Math.Max(need, _codepoints.Length * 2)];
        }

        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[count++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                _codepoints[count++] = c;
            }
        }

        if (ellipsis)
        {
            _codepoints[count++] = '…';
        }

        return count;
    }
}
