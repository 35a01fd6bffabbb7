namespace Velmora.Platform;

/// <summary>A line of help the authoring tool shows under a field, so the author need not guess what a number does.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
