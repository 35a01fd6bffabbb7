namespace Velmora.Platform.UI;

/// <summary>A text label, wrapped at word boundaries inside its rectangle when <see cref="Wrap"/> is on.</summary>
public sealed class Text : Graphic
{
    [Authored]
    public string Value = "";

    /// <summary>Height of a line of glyphs, in reference units.</summary>
    [Authored]
    [InRange("a font size", Above = 0)]
    public float FontSize = 32f;

    [Authored]
    public TextAlignment Alignment = TextAlignment.UpperLeft;

    [Authored]
    public bool Wrap = true;

    [Authored]
    public bool Bold;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    [Authored]
    [InRange("a line spacing", Min = 0)]
    public float LineSpacing = 1.2f;

    [DrawingCache]
    private readonly List<TextLine> _lines = new();
    [DrawingCache]
    private string? _laidOutValue;
    [DrawingCache]
    private float _laidOutSize = -1f;
    [DrawingCache]
    private float _laidOutWidth = -1f;
    [DrawingCache]
    private bool _laidOutWrap;
    [DrawingCache]
    private bool _laidOutBold;
    [DrawingCache]
    private ITextMeasurer? _laidOutMeasurer;

    /// <summary>
    /// The text cut into lines for a rectangle <paramref name="scale"/> times its reference size, measured at
    /// <see cref="FontSize"/> × scale. Kept until the text, size, width, wrapping or measurer change,
    /// so asking every frame costs nothing.
    /// </summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer measurer, float scale = 1f)
    {
        string value = Value ?? "";
        float size = FontSize * scale;
        float width = RectTransform is { } rt ? rt.Rect.Width * scale : float.PositiveInfinity;
        if (ReferenceEquals(value, _laidOutValue) && size == _laidOutSize && width == _laidOutWidth
            && Wrap == _laidOutWrap && Bold == _laidOutBold && ReferenceEquals(measurer, _laidOutMeasurer))
        {
            return _lines;
        }

        _laidOutValue = value;
        _laidOutSize = size;
        _laidOutWidth = width;
        _laidOutWrap = Wrap;
        _laidOutBold = Bold;
        _laidOutMeasurer = measurer;
        LayOut(value, measurer, size, Wrap ? width : float.PositiveInfinity);
        return _lines;
    }

    private void LayOut(string value, ITextMeasurer measurer, float size, float maxWidth)
    {
        _lines.Clear();
        int start = 0;
        while (true)
        {
            int end = value.IndexOf('\n', start);
            int paragraphEnd = end < 0 ? value.Length : end;
            int trimmedEnd = paragraphEnd > start && value[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            WrapParagraph(value, start, trimmedEnd, measurer, size, maxWidth);
            if (end < 0)
            {
                break;
            }

            start = end + 1;
        }
    }

    /// <summary>Greedy word wrap of value[start..end): as many words per line as fit, a word wider than a line cut by characters.</summary>
    private void WrapParagraph(string value, int start, int end, ITextMeasurer measurer, float size, float maxWidth)
    {
        if (start == end)
        {
            _lines.Add(new TextLine(start, 0, 0f));
            return;
        }

        int lineStart = start;
        while (true)
        {
            int fitEnd = -1;
            int cursor = lineStart;
            while (cursor < end)
            {
                // The next word with the spaces before it.
                int wordEnd = cursor;
                while (wordEnd < end && value[wordEnd] == ' ')
                {
                    wordEnd++;
                }

                while (wordEnd < end && value[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                if (Measure(value, lineStart, wordEnd, measurer, size) <= maxWidth)
                {
                    fitEnd = wordEnd;
                    cursor = wordEnd;
                    continue;
                }

                if (fitEnd < 0)
                {
                    // Not even the first word fits: cut it where the line is full (at least one character).
                    fitEnd = lineStart + 1;
                    while (fitEnd < wordEnd && Measure(value, lineStart, fitEnd + 1, measurer, size) <= maxWidth)
                    {
                        fitEnd++;
                    }
                }

                break;
            }

            int lineEnd = fitEnd;
            while (lineEnd > lineStart && value[lineEnd - 1] == ' ')
            {
                lineEnd--;
            }

            _lines.Add(new TextLine(lineStart, lineEnd - lineStart, Measure(value, lineStart, lineEnd, measurer, size)));

            int next = fitEnd;
            while (next < end && value[next] == ' ')
            {
                next++;
            }

            if (next >= end)
            {
                return;
            }

            lineStart = next;
        }
    }

    private float Measure(string value, int start, int end, ITextMeasurer measurer, float size) =>
        measurer.MeasureWidth(value.AsSpan(start, end - start), size, Bold);
}
