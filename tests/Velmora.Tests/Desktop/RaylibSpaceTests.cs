/*
 * Checks the conversion from world space to raylib's mirrored space by reaching one result in two
 * ways: transform in the world and then mirror, or mirror first and then apply the converted
 * matrix or rotation. Both must agree within a small tolerance. The last test applies the
 * conversion to the level camera's axes to find which way is right on the screen.
 */
using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Mathematics;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class RaylibSpaceTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, 270f, 15f, 2f, 0.5f, 3f)]
    [InlineData(80f, 45f, 200f, 1f, 4f, 0.25f)]
    public void ModelMatrixPlacesMirroredLocalPointsWhereTheWorldPutsThem(float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var position = new Vector3(3f, -2f, 7f);
        var rotation = Euler.ToQuaternion(new Vector3(ex, ey, ez));
        // System.Numerics uses row vectors, so the leftmost factor acts first: scale, then rotate,
        // then move.
        Matrix4x4 world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

        // raylib multiplies column vectors by the transposed matrix it is handed.
        var raylib = Matrix4x4.Transpose(RaylibSpace.Model(world));
        // The origin shows the translation alone; the last point has unlike values and signs, so a
        // swapped axis or a lost sign shows.
        foreach (Vector3 local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.5f, -0.5f, 0.25f) })
        {
            Vector3 expected = RaylibSpace.Point(Vector3.Transform(local, world));
            var actual = Vector3.Transform(RaylibSpace.Point(local), raylib);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: expected {expected}, got {actual}");
        }

        // Mirroring both sides keeps the handedness, so front faces stay front faces.
        Assert.True(RaylibSpace.Model(world).GetDeterminant() > 0f);
    }

    [Fact]
    public void MirroredRotationTurnsMirroredDirectionsTheWayTheWorldDoes()
    {
        // Turning about three axes at once keeps a wrong sign on one of them from going unseen.
        var q = Euler.ToQuaternion(new Vector3(25f, 140f, 60f));
        var d = new Vector3(0.3f, -0.5f, 0.8f);
        Vector3 expected = RaylibSpace.Direction(Vector3.Transform(d, q));
        var actual = Vector3.Transform(RaylibSpace.Direction(d), RaylibSpace.Rotation(q));
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f);
    }

    [Fact]
    public void CameraAtPlusXLookingTowardMinusXSeesPlusZOnTheRight()
    {
        // The level camera: yaw 270 turns forward to -x.
        var camera = Euler.ToQuaternion(new Vector3(0f, 270f, 0f));
        Vector3 forward = RaylibSpace.Direction(Vector3.Transform(Vector3.UnitZ, camera));
        Vector3 up = RaylibSpace.Direction(Vector3.Transform(Vector3.UnitY, camera));

        // raylib's look-at is right-handed: screen right is forward x up.
        var screenRight = Vector3.Cross(forward, up);
        Vector3 worldPlusZ = RaylibSpace.Direction(Vector3.UnitZ);
        // Both are unit vectors, so 0.999 leaves them less than 3 degrees apart; a mirrored view
        // would give about -1.
        Assert.True(Vector3.Dot(screenRight, worldPlusZ) > 0.999f);
    }
}
