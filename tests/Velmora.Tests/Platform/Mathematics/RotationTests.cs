/*
 * Pins down the rotation conventions that transforms and the vector helpers share: the order of
 * Euler turns, the direction of a positive turn, the range of angles and the length below which a
 * vector counts as zero. Tests write through a Transform or call the helpers directly, then
 * compare numbers or turned axes. Where different angles or quaternions can stand for one
 * rotation, they compare through AssertSameRotation instead.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;

namespace Velmora.Tests.Platform.Mathematics;

public class RotationTests
{
    [Theory]
    [InlineData(0f, 180f, 30f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(45f, 90f, 270f)]
    [InlineData(359.5f, 180f, 0f)]
    public void WrittenEulerAnglesReadBackExactly(float x, float y, float z)
    {
        Transform t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // The comparison has no tolerance, so the transform must hand back the angles it was
        // given; working them out again from a quaternion would bring in rounding.
        Assert.Equal(new Vector3(x, y, z), t.EulerAngles);
        Assert.Equal(new Vector3(x, y, z), t.LocalEulerAngles);
    }

    [Fact]
    public void WrittenAnglesAreNormalisedAndForgottenWhenTheRotationChangesAnotherWay()
    {
        Transform t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(-90f, 540f, 720f);
        // Whole turns are taken off or added until each angle is in range: -90 + 360 = 270, 540 -
        // 360 = 180 and 720 becomes 0.
        Assert.Equal(new Vector3(270f, 180f, 0f), t.EulerAngles);

        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Had the written angles been kept after the new rotation, this would still read 180.
        Assert.Equal(90f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void PositiveTurnAboutXTiltsForwardDownward()
    {
        Transform t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(30f, 0f, 0f);
        Vector3 f = t.Forward;
        Assert.Equal(-MathF.Sin(MathF.PI / 6f), f.Y, 5);
        Assert.Equal(MathF.Cos(MathF.PI / 6f), f.Z, 5);
    }

    [Fact]
    public void EulerOrderIsZThenXThenYAboutWorldAxes()
    {
        var angles = new Vector3(20f, 50f, 70f);
        // Concatenate applies its first argument first, so the nesting reads as the roll of 70,
        // then the pitch of 20, then the yaw of 50.
        var expected = Quaternion.Concatenate(
            Quaternion.Concatenate(VectorMath.AngleAxis(70f, Vector3.UnitZ), VectorMath.AngleAxis(20f, Vector3.UnitX)),
            VectorMath.AngleAxis(50f, Vector3.UnitY));
        AssertSameRotation(expected, Euler.ToQuaternion(angles));
    }

    [Fact]
    public void RandomRotationsSurviveAWriteReadRoundTrip()
    {
        // The fixed seed gives the same 2000 rotations on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            Vector3 e = Euler.FromQuaternion(q);
            Assert.InRange(e.X, 0f, 360f);
            // InRange accepts its upper end, so 360 itself has to be ruled out here.
            Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f);
            AssertSameRotation(q, Euler.ToQuaternion(e));
        }
    }

    /// <summary>
    /// At these pitches the Z and Y turns share one axis, and the angles can't be told apart. At
    /// 90, a Y of 40 with a Z of 25 is the same rotation as a Y of 15 with no Z, so only the
    /// rotations are compared.
    /// </summary>
    [Fact]
    public void RotationsStraightUpOrDownRoundTrip()
    {
        foreach (float pitch in new[] { 90f, 270f })
        {
            var q = Euler.ToQuaternion(new Vector3(pitch, 40f, 25f));
            AssertSameRotation(q, Euler.ToQuaternion(Euler.FromQuaternion(q)));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -0.6f, 0.8f)]
    [InlineData(1f, 2f, -3f)]
    public void LookRotationFacesItsDirection(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        Quaternion q = VectorMath.LookRotation(dir);
        AssertClose(dir, Vector3.Transform(Vector3.UnitZ, q));
        // A direction straight up runs along the up hint, which then says nothing about where
        // right should point, so that case checks the facing only.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            // The right axis stays horizontal with world up as the hint.
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 5);
        }
    }

    /// <summary>
    /// The second case is a half turn between opposite directions. Their cross product is zero and
    /// gives no axis, and many axes would do, so the test checks only where the direction ends up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, 0f, 0.6f, 0.8f)]
    public void FromToRotationTakesOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        AssertClose(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), VectorMath.FromToRotation(from, to)));
    }

    [Fact]
    public void VectorTestsUseTheSharedThreshold()
    {
        Assert.True(VectorMath.IsZero(new Vector3(9e-6f, 0f, 0f)));
        Assert.False(VectorMath.IsZero(new Vector3(1.1e-5f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, VectorMath.Normalize(new Vector3(1e-5f, 0f, 0f)));
        Assert.Equal(Vector3.UnitY, VectorMath.Normalize(new Vector3(0f, 2e-5f, 0f)));
        // An offset of 5e-6 on each axis has a length of about 8.7e-6, still under the limit of
        // about 1e-5.
        Assert.True(VectorMath.ApproximatelyEqual(Vector3.One, Vector3.One + new Vector3(5e-6f)));
    }

    [Fact]
    public void ParentingWithAndWithoutKeepingWorldPlacement()
    {
        Transform parent = new GameObject("p").Transform;
        parent.Position = new Vector3(0f, 5f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        Transform child = new GameObject("c").Transform;
        child.Position = new Vector3(0f, 0f, 2f);

        child.SetParent(parent, worldPositionStays: true);
        AssertClose(new Vector3(0f, 0f, 2f), child.Position);

        Transform other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(0f, 0f, 2f);
        other.SetParent(parent, worldPositionStays: false);
        AssertClose(new Vector3(0f, 0f, 2f), other.LocalPosition);
        // The parent's quarter turn about Y takes forward to +X, so the local (0, 0, 2) becomes
        // (2, 0, 0), plus the parent's height of 5.
        AssertClose(new Vector3(2f, 5f, 0f), other.Position);
    }

    /// <summary>
    /// The dot product is the cosine of half the angle between the two, so the limit of 0.9999 lets
    /// through a difference of up to about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1f - 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
