namespace Velmora.Platform.Hosting;

/// <summary>The mouse in a script frame: where it is, in pixels from the bottom-left corner, and its left button.</summary>
[ContentRecord("a pointer")]
public sealed class ScriptPointer
{
    [Authored("x", Required = true)]
    public float X;

    [Authored("y", Required = true)]
    public float Y;

    /// <summary>The left button as the frame ends.</summary>
    [Authored("down")]
    public bool Down;

    /// <summary>Its presses (true) and releases (false) within the frame, in order, where more than one change happened.</summary>
    [Authored("clicks")]
    public List<bool>? Clicks;
}
