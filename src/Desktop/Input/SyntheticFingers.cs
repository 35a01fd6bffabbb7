using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;

namespace Velmora.Desktop.Input;

/// <summary>
/// Turns mouse, keyboard and gamepad into the touches a phone would give, so the game's touch path is the
/// one every player uses. Each device owns one finger id; positions are pixels from the bottom-left corner.
/// The move side starts in the left half and the aim side in the right half, as the virtual sticks expect.
/// </summary>
internal sealed class SyntheticFingers
{
    public const int MouseFinger = 0;
    public const int KeyMoveFinger = 1;
    public const int KeyAimFinger = 2;
    public const int PadMoveFinger = 3;
    public const int PadAimFinger = 4;

    /// <summary>How far the move fingers are pushed off their start; the game only reads the direction.</summary>
    public const float MoveTravel = 120f;

    /// <summary>Pixels per second the held aim finger climbs or sinks under the arrow keys.</summary>
    public const float AimSpeed = 150f;

    /// <summary>Aim finger travel at full right-stick deflection, as a share of the screen height; a little past the fire stick's full scale.</summary>
    public const float PadAimTravel = 0.16f;

    public const float Deadzone = 0.2f;

    private Finger _mouse;
    private Finger _keyMove;
    private Finger _keyAim;
    private Finger _padMove;
    private Finger _padAim;

    public static Vector2 MoveAnchor(int width, int height) => new(width * 0.25f, height * 0.4f);

    public static Vector2 AimAnchor(int width, int height) => new(width * 0.75f, height * 0.5f);

    /// <summary>Adds this frame's touches, in finger id order.</summary>
    public void Update(in DeviceState s, float dt, List<Touch> touches)
    {
        int w = s.ScreenWidth;
        int h = s.ScreenHeight;

        var mouse = new Vector2(s.Mouse.X, h - s.Mouse.Y);
        if (s.MouseEvents is { Count: > 0 } clicks)
        {
            // Each press and release in turn, so a click within one frame still begins and ends a touch; one the
            // button state showed already is not counted again.
            int before = touches.Count;
            for (int i = 0; i < clicks.Count; i++)
            {
                if (clicks[i] != _mouse.Down)
                {
                    Track(ref _mouse, MouseFinger, clicks[i], mouse, mouse - _mouse.Anchor, touches);
                }
            }

            if (_mouse.Down && touches.Count == before)
            {
                Track(ref _mouse, MouseFinger, held: true, mouse, mouse - _mouse.Anchor, touches);
            }
        }
        else
        {
            Track(ref _mouse, MouseFinger, s.MouseDown, mouse, mouse - _mouse.Anchor, touches);
        }

        Vector2 keyDir = new((s.MoveRight ? 1f : 0f) - (s.MoveLeft ? 1f : 0f), (s.MoveUp ? 1f : 0f) - (s.MoveDown ? 1f : 0f));
        bool keyMoving = s.MoveUp || s.MoveDown || s.MoveLeft || s.MoveRight;
        Track(ref _keyMove, KeyMoveFinger, keyMoving, MoveAnchor(w, h), VectorMath.Normalize(keyDir) * MoveTravel, touches);

        if (s.AimHeld && _keyAim.Down)
        {
            float climb = ((s.AimRaise ? 1f : 0f) - (s.AimLower ? 1f : 0f)) * AimSpeed * dt;

            // Clamp the offset itself, so holding against an edge does not wind up travel to undo.
            float y = Math.Clamp(_keyAim.Anchor.Y + _keyAim.Offset.Y + climb, 0f, h);
            _keyAim.Offset = new Vector2(0f, y - _keyAim.Anchor.Y);
        }

        Track(ref _keyAim, KeyAimFinger, s.AimHeld, AimAnchor(w, h), _keyAim.Offset, touches);

        Vector2 left = s.GamepadAvailable ? DeadzoneStick(s.LeftStick) : Vector2.Zero;
        Track(ref _padMove, PadMoveFinger, left != Vector2.Zero, MoveAnchor(w, h), new Vector2(left.X, -left.Y) * MoveTravel, touches);

        float aim = s.GamepadAvailable ? DeadzoneAxis(s.RightStick.Y) : 0f;
        Track(ref _padAim, PadAimFinger, s.GamepadAvailable && s.GamepadFireHeld, AimAnchor(w, h), new Vector2(0f, -aim * PadAimTravel * h), touches);
    }

    /// <summary>Sets the named axes from the gamepad sticks where they are outside the deadzone; keys drive them otherwise.</summary>
    public static void SetAxes(in DeviceState s, Dictionary<string, float> axes)
    {
        if (!s.GamepadAvailable)
        {
            return;
        }

        Vector2 left = DeadzoneStick(s.LeftStick);
        if (left != Vector2.Zero)
        {
            axes["Horizontal"] = left.X;
            axes["Vertical"] = -left.Y;
        }

        float aim = DeadzoneAxis(s.RightStick.Y);
        if (aim != 0f)
        {
            axes["Aim"] = -aim;
        }
    }

    private static Vector2 DeadzoneStick(Vector2 stick) => stick.LengthSquared() > Deadzone * Deadzone ? stick : Vector2.Zero;

    private static float DeadzoneAxis(float value) => MathF.Abs(value) > Deadzone ? value : 0f;

    /// <summary>One finger's life: begins at the anchor, then sits at anchor + offset while held, ends where it was.</summary>
    private static void Track(ref Finger f, int id, bool held, Vector2 anchor, Vector2 offset, List<Touch> touches)
    {
        if (held && !f.Down)
        {
            f = new Finger { Down = true, Anchor = anchor, Position = anchor };
            touches.Add(new Touch(id, anchor, TouchPhase.Began));
        }
        else if (held)
        {
            Vector2 p = f.Anchor + offset;
            TouchPhase phase = p == f.Position ? TouchPhase.Stationary : TouchPhase.Moved;
            f.Position = p;
            touches.Add(new Touch(id, p, phase));
        }
        else if (f.Down)
        {
            f.Down = false;
            f.Offset = Vector2.Zero;
            touches.Add(new Touch(id, f.Position, TouchPhase.Ended));
        }
    }

    private struct Finger
    {
        public bool Down;
        public Vector2 Anchor;
        public Vector2 Position;

        // Only the keyboard aim finger keeps its offset between frames.
        public Vector2 Offset;
    }
}
