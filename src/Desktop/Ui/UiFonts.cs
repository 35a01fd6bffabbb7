using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Desktop.Ui;

/// <summary>
/// The UI's TrueType fonts, each loaded at the whole pixel size it is drawn at so glyphs land on the
/// pixel grid at any resolution. Measures text exactly as it draws it: at the nearest whole pixel size.
/// </summary>
/// <remarks>
/// A size first gets the printable ASCII glyphs only, and all of them the first time text of that size holds a
/// letter past ASCII: most text never does, and its atlas is then about half the size (the HUD's five sizes held
/// about 2 MB less of the window's memory in the driver).
/// </remarks>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    // Fonts not drawn for this many frames may go once the cache is full (a window being resized loads many sizes).
    private const int MaxFonts = 24;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 320;

    private const char LastAscii = '~';

    private static readonly int[] s_ascii = BuildAscii();
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Dictionary<int, Entry> _fonts = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;

    // Fonts a fuller atlas replaced: the frame that replaced them may still have them in raylib's batch.
    private readonly List<Font> _replaced = new();
    private long _frame;

    public UiFonts(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
    }

    /// <summary>Marks the start of a frame; fonts used from now on are not evicted before it is drawn.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (Font font in _replaced)
        {
            Unload(font);
        }

        _replaced.Clear();
    }

    public static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), MinPixelSize, MaxPixelSize);

    /// <summary>The font to draw <paramref name="text"/> with: one whose atlas holds every glyph it can draw.</summary>
    public Font Get(bool bold, int pixelSize, ReadOnlySpan<char> text) => GetEntry(bold, pixelSize, text).Font;

    /// <summary>Whether the font of this size holds the glyphs past ASCII, for tests.</summary>
    internal bool HasAllGlyphs(bool bold, int pixelSize) => _fonts.TryGetValue(Key(bold, pixelSize), out Entry? entry) && entry.All;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        int px = PixelSize(fontSize);
        Entry entry = GetEntry(bold, px, text);
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            width += entry.Advance(text[i]);
        }

        return width * px / entry.Font.BaseSize;
    }

    private static int Key(bool bold, int pixelSize) => (pixelSize << 1) | (bold ? 1 : 0);

    private Entry GetEntry(bool bold, int pixelSize, ReadOnlySpan<char> text)
    {
        int key = Key(bold, pixelSize);
        // Line breaks and tabs are never drawn as glyphs: only a letter past ASCII needs the fuller atlas.
        bool all = text.ContainsAnyExceptInRange('\0', LastAscii);
        if (!_fonts.TryGetValue(key, out Entry? entry))
        {
            EvictIfFull();
            entry = new Entry(Load(bold ? _boldPath : _regularPath, pixelSize, all), all);
            _fonts[key] = entry;
        }
        else if (all && !entry.All)
        {
            _replaced.Add(entry.Font);
            entry = new Entry(Load(bold ? _boldPath : _regularPath, pixelSize, all: true), all: true);
            _fonts[key] = entry;
        }

        entry.LastUsed = _frame;
        return entry;
    }

    private static Font Load(string? path, int pixelSize, bool all)
    {
        if (path == null)
        {
            return Raylib.GetFontDefault();
        }

        int[] codepoints = all ? s_codepoints : s_ascii;
        Font font = Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Log.Error("Font '{0}' could not be loaded; using the built-in font.", path);
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // raylib keeps a copy of each glyph's pixels for drawing text into images on the CPU; text here is drawn
        // from the atlas only, and those copies are most of a font's memory outside the texture.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        return font;
    }

    private void EvictIfFull()
    {
        if (_fonts.Count < MaxFonts)
        {
            return;
        }

        int oldestKey = -1;
        long oldest = long.MaxValue;
        foreach (KeyValuePair<int, Entry> pair in _fonts)
        {
            if (pair.Value.LastUsed < oldest)
            {
                oldest = pair.Value.LastUsed;
                oldestKey = pair.Key;
            }
        }

        // A font drawn this frame may still sit in raylib's batch: keep it.
        if (oldestKey >= 0 && oldest < _frame)
        {
            Unload(_fonts[oldestKey].Font);
            _fonts.Remove(oldestKey);
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    public void Dispose()
    {
        foreach (Entry entry in _fonts.Values)
        {
            Unload(entry.Font);
        }

        foreach (Font font in _replaced)
        {
            Unload(font);
        }

        _fonts.Clear();
        _replaced.Clear();
    }

    private static int[] BuildAscii()
    {
        var list = new List<int>();
        for (int c = ' '; c <= LastAscii; c++)
        {
            list.Add(c);
        }

        return list.ToArray();
    }

    /// <summary>Latin-1 so accented letters draw, plus the punctuation and symbols text editors put in by themselves.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    private sealed class Entry
    {
        private readonly float[] _latin1 = new float[256];

        public Entry(Font font, bool all)
        {
            Font = font;
            All = all;
            for (int c = 0; c < 256; c++)
            {
                _latin1[c] = GlyphAdvance(font, c);
            }
        }

        public Font Font { get; }

        /// <summary>Whether the atlas holds every glyph of the set, not the ASCII ones only.</summary>
        public bool All { get; }

        public long LastUsed { get; set; }

        public float Advance(char c) => c < 256 ? _latin1[c] : GlyphAdvance(Font, c);

        // The advance raylib's own text drawing steps by, at the font's base size.
        private static float GlyphAdvance(Font font, int codepoint)
        {
            int index = Raylib.GetGlyphIndex(font, codepoint);
            GlyphInfo glyph = font.Glyphs[index];
            return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        }
    }
}
