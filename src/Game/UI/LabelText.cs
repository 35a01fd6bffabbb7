using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>Puts text written into a buffer on a label, making a string only when the label would change.</summary>
internal static class LabelText
{
    public static void Show(Text label, ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(label.Value.AsSpan()))
        {
            label.Value = new string(text);
        }
    }
}
