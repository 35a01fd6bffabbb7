namespace Velmora.Platform.Hosting;

/// <summary>A finger in a script frame, in pixels from the bottom-left corner.</summary>
[ContentRecord("a touch")]
public sealed class ScriptTouch
{
    [Authored("id", Required = true)]
    public int Id;

    [Authored("phase", Required = true)]
    public TouchPhase Phase;

    [Authored("x", Required = true)]
    public float X;

    [Authored("y", Required = true)]
    public float Y;
}
