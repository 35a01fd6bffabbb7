using System.Numerics;

namespace Velmora.Platform.Animation;

/// <summary>Keys of one bone, each [time, x, y, z]: local Euler degrees for rotation, a local point for position.</summary>
[ContentRecord("a bone's keys")]
public sealed class BoneKeysData
{
    /// <summary>The bone's path below the animated object, such as "Rig/Hips/Spine".</summary>
    [Authored("bone", Required = true)]
    public string Bone = "";

    [Authored("rotation")]
    public List<Vector4> Rotation = new();

    [Authored("position")]
    public List<Vector4> Position = new();
}
