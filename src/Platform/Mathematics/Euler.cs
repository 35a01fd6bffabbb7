using System.Numerics;

namespace Velmora.Platform.Mathematics;

/// <summary>
/// Euler angles in degrees: a turn about z, then about x, then about y, each about a world axis.
/// Read back, every angle lies in [0, 360).
/// </summary>
public static class Euler
{
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        // System.Numerics applies roll (z), then pitch (x), then yaw (y): exactly our order.
        Quaternion.CreateFromYawPitchRoll(degrees.Y * VectorMath.Deg2Rad, degrees.X * VectorMath.Deg2Rad, degrees.Z * VectorMath.Deg2Rad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);

        // Matrix R = Ry * Rx * Rz: R12 = -sin x, R02/R22 give y, R10/R11 give z.
        float sinX = VectorMath.Clamp(-forward.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(forward.X, forward.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0f;
        }

        return new Vector3(NormalizeAngle(x * VectorMath.Rad2Deg), NormalizeAngle(y * VectorMath.Rad2Deg), NormalizeAngle(z * VectorMath.Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float NormalizeAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        // -1e-6 + 360 rounds to 360 in float; adding zero turns -0 (identity read back) into 0.
        return a >= 360f ? 0f : a + 0f;
    }

    public static Vector3 Normalize(Vector3 degrees) =>
        new(NormalizeAngle(degrees.X), NormalizeAngle(degrees.Y), NormalizeAngle(degrees.Z));
}
