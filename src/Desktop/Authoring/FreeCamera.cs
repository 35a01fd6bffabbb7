using System.Numerics;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Authoring;

/// <summary>
/// The editor's own view, in world space: an eye that orbits, pans and zooms about a pivot in front of it and
/// flies with the keys. No roll; the pitch stops short of straight up or down so the view never flips.
/// </summary>
internal sealed class FreeCamera
{
    public const float MaxPitch = 89f;
    public const float MinDistance = 0.5f;

    /// <summary>Degrees of turn per pixel of drag.</summary>
    public const float OrbitSpeed = 0.3f;

    /// <summary>Share of the pivot distance moved per pixel of pan, so a drag feels the same near and far.</summary>
    public const float PanSpeed = 0.0015f;

    /// <summary>Share of the pivot distance one wheel notch moves in.</summary>
    public const float ZoomStep = 0.12f;

    /// <summary>Units per second flown with the keys (three times that with Shift).</summary>
    public const float FlySpeed = 12f;

    public Vector3 Position { get; private set; }

    /// <summary>Degrees about world y; 0 looks along +z, 90 along +x.</summary>
    public float Yaw { get; private set; }

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; private set; }

    /// <summary>How far in front of the eye the point it orbits about lies.</summary>
    public float Distance { get; private set; } = 10f;

    public Vector3 Forward
    {
        get
        {
            float yaw = Yaw * (MathF.PI / 180f);
            float pitch = Pitch * (MathF.PI / 180f);
            return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        }
    }

    // Left-handed: up x forward points right.
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));

    public Vector3 Up => Vector3.Cross(Forward, Right);

    public Vector3 Pivot => Position + (Forward * Distance);

    public ViewPose Pose => new(Position, Forward, Up);

    /// <summary>
    /// Takes over a camera's pose. The pivot lies where the view meets the play plane (x = 0) when it does so
    /// within reach, else a fixed distance ahead.
    /// </summary>
    public void StartAt(Vector3 position, Vector3 forward, float fallbackDistance = 10f)
    {
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Position = position;
        Yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        Pitch = Math.Clamp(MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * (180f / MathF.PI), -MaxPitch, MaxPitch);
        float toPlane = MathF.Abs(forward.X) > 1e-4f ? -position.X / forward.X : -1f;
        Distance = toPlane > MinDistance && toPlane < 500f ? toPlane : fallbackDistance;
    }

    /// <summary>Turns about the pivot: a drag to the right turns the view right, a drag down looks down on it.</summary>
    public void Orbit(Vector2 dragPixels)
    {
        Vector3 pivot = Pivot;
        Yaw = Wrap(Yaw + (dragPixels.X * OrbitSpeed));
        Pitch = Math.Clamp(Pitch - (dragPixels.Y * OrbitSpeed), -MaxPitch, MaxPitch);
        Position = pivot - (Forward * Distance);
    }

    /// <summary>Drags the world with the pointer: eye and pivot move together across the view.</summary>
    public void Pan(Vector2 dragPixels)
    {
        float scale = MathF.Max(Distance, 1f) * PanSpeed;
        Position += ((-Right * dragPixels.X) + (Up * dragPixels.Y)) * scale;
    }

    /// <summary>Moves toward the pivot for positive notches, away for negative; at the closest it pushes the pivot on.</summary>
    public void Zoom(float notches)
    {
        Vector3 pivot = Pivot;
        float wanted = Distance * MathF.Pow(1f - ZoomStep, notches);
        if (wanted < MinDistance)
        {
            // Dolly through: the pivot moves ahead by what the zoom could not take.
            pivot += Forward * (MinDistance - wanted);
            wanted = MinDistance;
        }

        Distance = MathF.Min(wanted, 1000f);
        Position = pivot - (Forward * Distance);
    }

    /// <summary>Flies in the view's own axes: x right, y up, z forward, each -1..1.</summary>
    public void Fly(Vector3 direction, float dt, bool fast)
    {
        if (direction == Vector3.Zero)
        {
            return;
        }

        float speed = FlySpeed * (fast ? 3f : 1f) * dt;
        Vector3 move = (Right * direction.X) + (Vector3.UnitY * direction.Y) + (Forward * direction.Z);
        Position += Vector3.Normalize(move) * speed;
    }

    /// <summary>Looks at a point from the current direction, far enough back to see something of the given size.</summary>
    public void Frame(Vector3 target, float size)
    {
        Distance = Math.Clamp((size * 1.5f) + 2f, 2f, 400f);
        Position = target - (Forward * Distance);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
