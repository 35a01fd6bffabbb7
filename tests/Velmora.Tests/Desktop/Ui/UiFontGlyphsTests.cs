using Raylib_cs;
using Velmora.Desktop.Ui;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Desktop.Ui;

/// <summary>A font size starts with the ASCII glyphs and gains the rest the first time its text needs them.</summary>
[Collection(ProcessWide.Name)]
public class UiFontGlyphsTests
{
    private static string Font(string file) => Path.Combine(RepoContent.Root, "fonts", file);

    [DisplayFact]
    public void TextPastAsciiMeasuresAndDrawsWithTheWholeSetWhereverItComesFirst()
    {
        // No window flags: raylib keeps them for every later window of the process.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "fonts");
        try
        {
            using var fresh = new UiFonts(Font("DejaVuSans.ttf"), Font("DejaVuSans-Bold.ttf"));
            float expected = fresh.MeasureWidth("Çà €…", 20f, bold: false);
            Assert.True(fresh.HasAllGlyphs(false, 20));

            using var fonts = new UiFonts(Font("DejaVuSans.ttf"), Font("DejaVuSans-Bold.ttf"));
            float ascii = fonts.MeasureWidth("Depth 13.0m", 20f, bold: false);
            Assert.False(fonts.HasAllGlyphs(false, 20));
            Assert.Equal(fresh.MeasureWidth("Depth 13.0m", 20f, bold: false), ascii);

            // Line breaks and tabs are not glyphs: a welcome text of several lines keeps the smaller atlas.
            fonts.MeasureWidth("Welcome.\n\tSwim here", 20f, bold: false);
            Assert.False(fonts.HasAllGlyphs(false, 20));

            // The same size met later with an accented letter: measured as the fresh one measured it, and the
            // font drawn holds the glyph (not raylib's stand-in for a missing one).
            Assert.Equal(expected, fonts.MeasureWidth("Çà €…", 20f, bold: false));
            Font drawn = fonts.Get(false, 20, "é");
            Assert.Equal('é', Raylib.GetGlyphInfo(drawn, 'é').Value);
            Assert.False(fonts.HasAllGlyphs(true, 20));

            // The replaced atlas goes at the next frame, the one in use stays.
            fonts.BeginFrame();
            Assert.NotEqual(0u, fonts.Get(false, 20, "a").Texture.Id);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
