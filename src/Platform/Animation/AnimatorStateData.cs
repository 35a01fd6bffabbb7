namespace Velmora.Platform.Animation;

/// <summary>A state: the clip it plays, at a speed.</summary>
[ContentRecord("an animation state")]
public sealed class AnimatorStateData
{
    [Authored("name", Required = true)]
    public string Name = "";

    [Authored("clip", Required = true)]
    public string Clip = "";

    [Authored("speed")]
    public float Speed = 1f;
}
