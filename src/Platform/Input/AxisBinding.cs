namespace Velmora.Platform;

/// <summary>One named axis: keys that push it to +1 and -1, and how fast it follows them.</summary>
[ContentRecord("an axis")]
public sealed class AxisBinding
{
    [Authored("name", Required = true)]
    public string Name = "";

    [Authored("positive")]
    public Key[] Positive = [];

    [Authored("negative")]
    public Key[] Negative = [];

    /// <summary>Units per second toward the pressed direction.</summary>
    [Authored("sensitivity")]
    public float Sensitivity = 3f;

    /// <summary>Units per second back toward 0 when nothing is pressed.</summary>
    [Authored("gravity")]
    public float Gravity = 3f;

    /// <summary>Jump to 0 first when the opposite direction is pressed.</summary>
    [Authored("snap")]
    public bool Snap = true;
}
