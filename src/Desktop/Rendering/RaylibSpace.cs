using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world meets raylib's right-handed one: a world point
/// (x, y, z) is (-x, y, z) in raylib, and placements are mirrored on both sides (S * M * S), which keeps
/// triangle winding, so meshes built for raylib stay front-facing.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    public static Vector3 Direction(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A world rotation as the rotation raylib sees: the mirror flips the sense of the y and z turns.</summary>
    public static Quaternion Rotation(Quaternion world) => new(world.X, -world.Y, -world.Z, world.W);

    /// <summary>
    /// A world placement (System.Numerics row-vector convention) as the matrix raylib's DrawMesh takes:
    /// mirrored, then transposed, because raylib reads the same sixteen floats column-major.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(s_mirror * localToWorld * s_mirror);
}
