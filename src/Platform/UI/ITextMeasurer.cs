namespace Velmora.Platform.UI;

/// <summary>Font metrics for laying text out: the desktop host measures with the real font, headless runs with a stand-in.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="fontSize"/>, in the units of the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
