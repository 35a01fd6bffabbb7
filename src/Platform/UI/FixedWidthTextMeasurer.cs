namespace Velmora.Platform.UI;

/// <summary>Every character the same width, a fixed fraction of the font size: for headless runs and tests.</summary>
public sealed class FixedWidthTextMeasurer(float advancePerSize = 0.5f) : ITextMeasurer
{
    public float AdvancePerSize { get; } = advancePerSize;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * AdvancePerSize;
}
