using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Where the diver stands for the pointer's aim: its screen position (pixels from the bottom-left corner), the side
/// it faces on the screen (+1 right, -1 left) and the fire stick's full travel in pixels. The game publishes it each frame.
/// </summary>
public readonly record struct AimOrigin(Vector2 Position, int Facing, float Travel);

/// <summary>
/// Turns the frame's raw pointer into the mouse's finger, inside the engine's frame, so the same pointer gives the
/// same fingers in the window and in a replay. With pointer aim a press aims: the finger holds the aim side of the
/// screen at the height that gives the pointer's angle from the diver (within the gun's reach), its release fires,
/// and a pointer behind the diver pushes a move finger toward the pointer's side, which turns an aiming diver. Without
/// it the press is a drag whose vertical travel the aim sensitivity scales. A press over the UI, or while paused, is
/// always a plain finger at the pointer.
/// </summary>
internal sealed class PointerFingers
{
    public const int PointerFinger = 0;
    public const int TurnFinger = 5;

    /// <summary>The gun's reach up or down, in degrees: the fire stick's full deflection.</summary>
    public const float Reach = 30f;

    private readonly List<Touch> _made = new(4);
    private KeyFingers.Finger _finger;
    private KeyFingers.Finger _turn;
    private Mode _mode;

    private enum Mode
    {
        Plain,
        Drag,
        Aim,
    }

    /// <summary>The aim finger's height above its start for a pointer at <paramref name="pointer"/>.</summary>
    public static float AimOffset(Vector2 pointer, AimOrigin origin, float sensitivity)
    {
        Vector2 d = pointer - origin.Position;
        float angle = d == Vector2.Zero ? 0f : MathF.Atan2(d.Y, MathF.Abs(d.X)) * (180f / MathF.PI);
        float elevation = Math.Clamp(angle * sensitivity, -Reach, Reach);
        return elevation / Reach * origin.Travel;
    }

    /// <summary>Puts the pointer's fingers first in the frame's touches.</summary>
    public void Apply(InputFrame frame, PlayerSettings settings, bool paused, AimOrigin? origin)
    {
        PointerFrame p = frame.Pointer;
        _made.Clear();
        bool keysMoving = KeysMoving(frame.Touches);
        if (!p.Present)
        {
            Step(frame, held: false, p.Position, settings, paused, origin);
        }
        else if (p.Clicks.Count > 0)
        {
            // Each press and release in turn, so a click within one frame still begins and ends a touch; one the
            // button's state showed already is not counted again.
            for (int i = 0; i < p.Clicks.Count; i++)
            {
                if (p.Clicks[i] != _finger.Down)
                {
                    Step(frame, p.Clicks[i], p.Position, settings, paused, origin);
                }
            }

            if (_finger.Down && _made.Count == 0)
            {
                Step(frame, held: true, p.Position, settings, paused, origin);
            }
        }
        else
        {
            Step(frame, p.Down, p.Position, settings, paused, origin);
        }

        // A pointer behind an aiming diver turns it, unless the move keys have the move stick.
        bool turn = false;
        int side = 0;
        if (_mode == Mode.Aim && _finger.Down && origin is { } o && !keysMoving)
        {
            side = MathF.Sign(p.Position.X - o.Position.X);
            turn = side != 0 && side != o.Facing;
        }

        Vector2 anchor = KeyFingers.MoveAnchor(frame.ScreenWidth, frame.ScreenHeight);
        KeyFingers.Track(ref _turn, TurnFinger, turn, anchor, new Vector2(side * KeyFingers.MoveTravel, 0f), _made);
        if (_made.Count > 0)
        {
            frame.Touches.InsertRange(0, _made);
        }
    }

    private void Step(InputFrame frame, bool held, Vector2 pointer, PlayerSettings settings, bool paused, AimOrigin? origin)
    {
        if (held && !_finger.Down)
        {
            bool plain = paused || UI.EventSystem.IsPointOverUI(pointer);
            _mode = plain ? Mode.Plain : settings.PointerAim && origin != null ? Mode.Aim : Mode.Drag;
            Vector2 start = _mode == Mode.Aim ? KeyFingers.AimAnchor(frame.ScreenWidth, frame.ScreenHeight) : pointer;
            KeyFingers.Track(ref _finger, PointerFinger, held: true, start, Vector2.Zero, _made);
            return;
        }

        Vector2 offset = _mode switch
        {
            Mode.Aim when origin is { } o => new Vector2(0f, AimOffset(pointer, o, settings.AimSensitivity)),
            Mode.Aim => _finger.Position - _finger.Anchor,
            Mode.Drag => (pointer - _finger.Anchor) * new Vector2(1f, settings.AimSensitivity),
            _ => pointer - _finger.Anchor,
        };
        KeyFingers.Track(ref _finger, PointerFinger, held, _finger.Anchor, offset, _made);
    }

    private static bool KeysMoving(List<Touch> touches)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == KeyFingers.MoveFinger && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }

        return false;
    }
}
