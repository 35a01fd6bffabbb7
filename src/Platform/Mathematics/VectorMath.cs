using System.Numerics;

namespace Velmora.Platform.Mathematics;

/// <summary>
/// The vector tests and rotation builders the whole game shares. Every "is it zero", "are these equal"
/// and "normalise" goes through here so the threshold is the same everywhere.
/// </summary>
public static class VectorMath
{
    /// <summary>1e-5 squared as a 32-bit float.</summary>
    public const float EpsilonSquared = 9.99999944e-11f;

    /// <summary>Lengths at or below this normalise to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static bool IsZero(Vector3 v) => v.LengthSquared() < EpsilonSquared;

    public static bool IsZero(Vector2 v) => v.LengthSquared() < EpsilonSquared;

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EpsilonSquared;

    public static bool ApproximatelyEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EpsilonSquared;

    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/>, with up as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Normalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 r = Normalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero)
        {
            // Forward is parallel to up: borrow another hint so the result stays defined.
            Vector3 hint = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            r = Normalize(Vector3.Cross(hint, f));
        }

        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest-arc rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Normalize(from);
        Vector3 b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite directions: turn half way round any axis perpendicular to a.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring that takes
    /// about <paramref name="smoothTime"/> to arrive, never faster than <paramref name="maxSpeed"/> and never past
    /// the target; <paramref name="velocity"/> carries the spring's state from call to call.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

        Vector3 goal = target;
        Vector3 change = current - target;
        float maxChange = maxSpeed * smoothTime;
        if (change.LengthSquared() > maxChange * maxChange)
        {
            change = Vector3.Normalize(change) * maxChange;
        }

        target = current - change;
        Vector3 temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * e;
        Vector3 output = target + ((change + temp) * e);

        // Overshot, or as good as there: stop on the goal. (In floats the spring can creep one step short of
        // the goal for ever, never overshooting, so "equal" by the game's vector test counts as arrived.)
        if (Vector3.Dot(goal - current, output - goal) > 0f || ApproximatelyEqual(output, goal))
        {
            output = goal;
            velocity = Vector3.Zero;
        }

        return output;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Normalize(axis), degrees * Deg2Rad);

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
}
