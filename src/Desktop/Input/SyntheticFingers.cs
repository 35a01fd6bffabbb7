using System.Numerics;
using Velmora.Platform;

namespace Velmora.Desktop.Input;

/// <summary>
/// The gamepad's left stick as the move finger a phone would give, starting in the left half as the virtual sticks
/// expect; positions are pixels from the bottom-left corner. The keys' and the pointer's fingers are made in Platform.
/// </summary>
internal sealed class SyntheticFingers
{
    public const int PadMoveFinger = 3;

    public const float Deadzone = 0.2f;

    private Finger _padMove;

    /// <summary>Adds this frame's pad finger; while paused it holds still, as the keys' fingers do, so the stick taps no menu row.</summary>
    public void Update(in DeviceState s, List<Touch> touches, bool paused = false)
    {
        if (paused)
        {
            if (_padMove.Down)
            {
                touches.Add(new Touch(PadMoveFinger, _padMove.Position, TouchPhase.Stationary));
            }

            return;
        }

        Vector2 left = s.GamepadAvailable ? DeadzoneStick(s.LeftStick) : Vector2.Zero;
        Vector2 anchor = KeyFingers.MoveAnchor(s.ScreenWidth, s.ScreenHeight);
        Track(ref _padMove, left != Vector2.Zero, anchor, new Vector2(left.X, -left.Y) * KeyFingers.MoveTravel, touches);
    }

    /// <summary>The right stick's aim, up positive, outside the deadzone (0 otherwise): it sets the aim finger's height.</summary>
    public static float AimStick(in DeviceState s) => s.GamepadAvailable ? -DeadzoneAxis(s.RightStick.Y) : 0f;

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

    private static void Track(ref Finger f, bool held, Vector2 anchor, Vector2 offset, List<Touch> touches)
    {
        if (held && !f.Down)
        {
            f = new Finger { Down = true, Anchor = anchor, Position = anchor };
            touches.Add(new Touch(PadMoveFinger, anchor, TouchPhase.Began));
        }
        else if (held)
        {
            Vector2 p = f.Anchor + offset;
            touches.Add(new Touch(PadMoveFinger, p, p == f.Position ? TouchPhase.Stationary : TouchPhase.Moved));
            f.Position = p;
        }
        else if (f.Down)
        {
            f.Down = false;
            touches.Add(new Touch(PadMoveFinger, f.Position, TouchPhase.Ended));
        }
    }

    private struct Finger
    {
        public bool Down;
        public Vector2 Anchor;
        public Vector2 Position;
    }
}
