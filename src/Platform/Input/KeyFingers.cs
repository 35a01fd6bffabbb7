using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform;

/// <summary>
/// The keyboard's and the pad's bound buttons as the fingers a phone would give, so they drive the game's touch
/// path: the swim actions push the move finger from its start in the left half; the held aim action holds the aim
/// finger in the right half, whose height the aim up and down actions move, and letting go fires. The fire action is
/// a quick shot: it ends the aim finger held, or with none held begins one and ends it the next frame (a straight
/// shot). The window and hand-written scripts both make their key fingers here.
/// </summary>
public sealed class KeyFingers
{
    public const int MoveFinger = 1;
    public const int AimFinger = 2;

    /// <summary>How far the move finger is pushed off its start; the game only reads the direction.</summary>
    public const float MoveTravel = 120f;

    /// <summary>Pixels per second the held aim finger climbs or sinks under the aim up and down actions.</summary>
    public const float AimSpeed = 150f;

    /// <summary>Aim finger travel at full aim-stick deflection, as a share of the screen height; a little past the fire stick's full scale.</summary>
    public const float StickAimTravel = 0.16f;

    private Finger _move;
    private Finger _aim;

    // The fire action ended the held aim: it begins again only once the aim action is let go.
    private bool _aimSpent;

    // A straight shot's finger, begun this frame, ends the next.
    private bool _shotPending;

    public static Vector2 MoveAnchor(int width, int height) => new(width * 0.25f, height * 0.4f);

    public static Vector2 AimAnchor(int width, int height) => new(width * 0.75f, height * 0.5f);

    /// <summary>Whether the move finger is down after the last update.</summary>
    public bool Moving => _move.Down;

    /// <summary>
    /// Appends this frame's key fingers to the frame's touches, from its keys as the bindings name them.
    /// <paramref name="aimStick"/> (-1..1, up positive; 0 for none) sets the aim finger's height instead of the aim keys.
    /// While the frame is paused the menu reads the keys itself: a finger already down stays where it is and none
    /// begins or ends, so no key taps the menu under its finger.
    /// </summary>
    public void Update(InputFrame frame, InputBindings bindings, float dt, float aimStick = 0f)
    {
        int w = frame.ScreenWidth;
        int h = frame.ScreenHeight;
        List<Touch> touches = frame.Touches;
        if (frame.Paused)
        {
            Wait(_move, MoveFinger, touches);
            Wait(_aim, AimFinger, touches);
            return;
        }

        bool up = bindings.Held(frame, InputAction.SwimUp);
        bool down = bindings.Held(frame, InputAction.SwimDown);
        bool left = bindings.Held(frame, InputAction.SwimLeft);
        bool right = bindings.Held(frame, InputAction.SwimRight);
        Vector2 dir = new((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        Track(ref _move, MoveFinger, up || down || left || right, MoveAnchor(w, h), VectorMath.Normalize(dir) * MoveTravel, touches);

        bool aimHeld = bindings.Held(frame, InputAction.Aim);
        if (!aimHeld)
        {
            _aimSpent = false;
        }

        bool fire = bindings.Down(frame, InputAction.Fire);
        bool held;
        if (_shotPending)
        {
            _shotPending = false;
            held = false;
        }
        else if (fire && _aim.Down)
        {
            // The shot: the aim held ends here, and the aim action must be let go to aim again.
            held = false;
            _aimSpent = aimHeld;
        }
        else if (fire)
        {
            held = true;
            _shotPending = true;
        }
        else
        {
            held = aimHeld && !_aimSpent;
        }

        if (held && _aim.Down)
        {
            float y;
            if (aimStick != 0f)
            {
                y = _aim.Anchor.Y + (aimStick * StickAimTravel * h);
            }
            else
            {
                float climb = ((bindings.Held(frame, InputAction.AimUp) ? 1f : 0f) - (bindings.Held(frame, InputAction.AimDown) ? 1f : 0f)) * AimSpeed * dt;
                y = _aim.Anchor.Y + _aim.Offset.Y + climb;
            }

            // Clamp the offset itself, so holding against an edge does not wind up travel to undo.
            _aim.Offset = new Vector2(0f, Math.Clamp(y, 0f, h) - _aim.Anchor.Y);
        }

        Track(ref _aim, AimFinger, held, AimAnchor(w, h), _aim.Offset, touches);
    }

    /// <summary>One finger's life: begins at the anchor, then sits at anchor + offset while held, ends where it was.</summary>
    internal static void Track(ref Finger f, int id, bool held, Vector2 anchor, Vector2 offset, List<Touch> touches)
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

    /// <summary>A finger that is down stays down where it is, this frame.</summary>
    internal static void Wait(in Finger f, int id, List<Touch> touches)
    {
        if (f.Down)
        {
            touches.Add(new Touch(id, f.Position, TouchPhase.Stationary));
        }
    }

    internal struct Finger
    {
        public bool Down;
        public Vector2 Anchor;
        public Vector2 Position;

        // Only the aim finger keeps its offset between frames.
        public Vector2 Offset;
    }
}
