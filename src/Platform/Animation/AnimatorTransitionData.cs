namespace Velmora.Platform.Animation;

/// <summary>A move from one state (or any, "*") to another once every condition holds, blended over a duration.</summary>
[ContentRecord("a transition")]
public sealed class AnimatorTransitionData
{
    [Authored("from", Required = true)]
    public string From = "";

    [Authored("to", Required = true)]
    public string To = "";

    /// <summary>Each named bool parameter must have the given value.</summary>
    [Authored("when", Required = true)]
    public Dictionary<string, bool> When = new(StringComparer.Ordinal);

    [Authored("duration")]
    public float Duration = 0.25f;
}
