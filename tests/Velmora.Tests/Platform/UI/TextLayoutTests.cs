/*
 * Checks where a text breaks into lines, using a measurer that gives each character the same width
 * so that the expected breaks can be counted by hand. MakeText lays out a label of a given width,
 * and Lines asks it for its lines and cuts them out of the text by start and length. The last test
 * counts measurer calls to show that lines are reused while nothing has changed.
 */
using System.Numerics;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

public class TextLayoutTests
{
    // Every character 10 units wide at size 20.
    private static readonly FixedWidthTextMeasurer s_measurer = new(0.5f);

    private static Text MakeText(string value, float width, bool wrap = true)
    {
        var ui = new UiTestScene();
        Text text = ui.AddRect("Label", new Vector2(width, 100f)).AddComponent<Text>();
        text.Value = value;
        text.FontSize = 20f;
        text.Wrap = wrap;
        return text;
    }

    private static string[] Lines(Text text, float scale = 1f)
    {
        IReadOnlyList<TextLine> lines = text.GetLines(s_measurer, scale);
        string[] result = new string[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            result[i] = text.Value.Substring(lines[i].Start, lines[i].Length);
            // Each line's reported width must match its own characters, so spaces dropped at a
            // break may not be counted.
            Assert.Equal(lines[i].Length * 10f * scale, lines[i].Width, 3);
        }

        return result;
    }

    /// <summary>
    /// "the quick" is 9 characters or 90 units, so it fits at exactly 90 and breaks at 89. Spaces
    /// at a break vanish however many there are, a word too long for the line is cut every 4
    /// characters at 40, and an empty text still has one line.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100f, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 90f, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 89f, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("the quick brown fox", 1000f, new[] { "the quick brown fox" })]
    [InlineData("a    b", 30f, new[] { "a", "b" })]
    [InlineData("unbreakable word", 40f, new[] { "unbr", "eaka", "ble", "word" })]
    [InlineData("one\ntwo three\n\nfour", 1000f, new[] { "one", "two three", "", "four" })]
    [InlineData("line one\r\nline two", 1000f, new[] { "line one", "line two" })]
    [InlineData("  indented start", 1000f, new[] { "  indented start" })]
    [InlineData("", 100f, new[] { "" })]
    public void WrapsAtWordsInsideTheRectangle(string value, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(MakeText(value, width)));
    }

    [Fact]
    public void WithoutWrapOnlyLineBreaksSplit()
    {
        Assert.Equal(new[] { "the quick brown fox", "jumps" }, Lines(MakeText("the quick brown fox\njumps", 50f, wrap: false)));
    }

    [Fact]
    public void ScaleMeasuresAtThePixelSizeOfTheRectangle()
    {
        Text text = MakeText("the quick brown fox", 100f);
        // At scale 2 the characters and the rectangle both double, 180 of 200 pixels for "the
        // quick", so the breaks stay put. Scaling only one of them would move them.
        Assert.Equal(new[] { "the quick", "brown fox" }, Lines(text, scale: 2f));
    }

    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            Calls++;
            return s_measurer.MeasureWidth(text, fontSize, bold);
        }
    }

    [Fact]
    public void LinesAreKeptUntilTheTextOrTheRectangleChanges()
    {
        Text text = MakeText("the quick brown fox", 100f);
        var counting = new CountingMeasurer();
        text.GetLines(counting);
        int afterFirst = counting.Calls;
        // The second request changes nothing in between, so it must not reach the measurer at all.
        text.GetLines(counting);
        Assert.Equal(afterFirst, counting.Calls);

        text.Value = "jumps over the lazy dog";
        Assert.Equal(new[] { "jumps over", "the lazy", "dog" }, Lines(text));

        text.RectTransform!.SizeDelta = new Vector2(1000f, 100f);
        Assert.Equal(new[] { "jumps over the lazy dog" }, Lines(text));
    }
}
