namespace Velmora.Platform.Animation;

/// <summary>A clip: a length in seconds, whether it loops, and keys per bone.</summary>
[ContentRecord("an animation clip")]
public sealed class AnimationClipData
{
    [Authored("length", Required = true)]
    public float Length;

    [Authored("loop")]
    public bool Loop = true;

    [Authored("bones", Required = true)]
    public List<BoneKeysData> Bones = new();
}
