namespace Velmora.Platform.UI;

/// <summary>One laid-out line: a range of the text's characters and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
