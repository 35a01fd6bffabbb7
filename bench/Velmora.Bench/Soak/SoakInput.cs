using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Bench.Soak;

/// <summary>
/// A seeded stand-in for a player, made of touches as the window's mouse makes them: one finger swims (drags on
/// the left half, turning as it goes, with pauses), one aims (presses on the right half, drags up or down) and
/// fires on release, and a window (the welcome, a dive's end) is answered by a tap on its button or by Enter, its
/// shortcut. It mostly swims and aims toward the nearest fish, as a player would, so shots meet fish; the rest is
/// random. It keeps nothing of a level across a reload but the window it last answered, compared by identity only.
/// Nothing is allocated per frame.
/// </summary>
internal sealed class SoakInput(int seed, SoakCensus census) : IInputSource
{
    public const int Width = 1920;
    public const int Height = 1080;
    private const float Dt = 1f / 60f;

    // The game's full aim is 15 % of the screen height of travel (InputManager), up to 30 degrees off level.
    private const float AimTravel = Height * 0.3f * 0.5f;
    private const float AimDegrees = 30f;

    // How often a swim or a shot goes for the nearest fish: a hunter, but not so keen that the level empties at once.
    private const double SwimToFish = 0.4;
    private const double AimAtFish = 0.5;

    private readonly Random _random = new(seed);
    private readonly Finger _swim = new(0);
    private readonly Finger _aim = new(1);
    private readonly Finger _tap = new(2);

    private float _swimWait = 0.5f;
    private float _swimLeft;
    private float _retarget;
    private Vector2 _swimDirection;
    private float _turnRate;
    private float _reach;
    private float _maxReach;

    private float _aimWait = 1.5f;
    private float _aimLeft;
    private float _aimGoal;
    private bool _aimAtFish;
    private int _aimRefresh;

    // Half the answers are a tap on the button, half the Enter key.
    private const double AnswerByKey = 0.5;

    private WindowBase? _window;
    private float _tapWait;
    private bool _enterHeld;

    /// <summary>Aim fingers lifted: each is a shot if the diver was aiming.</summary>
    public int Releases { get; private set; }

    public int Taps { get; private set; }

    /// <summary>Windows answered with Enter.</summary>
    public int EnterPresses { get; private set; }

    /// <summary>Frames the window now open has been open.</summary>
    public int WindowOpenFrames { get; private set; }

    /// <summary>Taps on the button, or presses of Enter, for the window now open.</summary>
    public int TapsOnOpenWindow { get; private set; }

    /// <summary>Bytes this source allocated, counted from <see cref="ResetAllocations"/>.</summary>
    public long AllocatedBytes { get; private set; }

    public void ResetAllocations() => AllocatedBytes = 0;

    public void Poll(InputFrame frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame.ScreenWidth = Width;
        frame.ScreenHeight = Height;

        // The tap's finger lifts the frame after it came down, whatever happened in between.
        if (_tap.Held)
        {
            _tap.Lift(frame);
        }

        if (_enterHeld)
        {
            _enterHeld = false;
            frame.KeysUp[(int)Key.Enter] = true;
        }

        WindowBase? window = census.OpenWindow();
        if (window != null)
        {
            // A player lets go of the sticks to answer a window.
            _swim.Lift(frame);
            if (_aim.Lift(frame))
            {
                Releases++;
            }

            Answer(frame, window);
        }
        else
        {
            _window = null;
            WindowOpenFrames = 0;
            TapsOnOpenWindow = 0;
            Swim(frame);
            Aim(frame);
        }

        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Answer(InputFrame frame, WindowBase window)
    {
        if (!ReferenceEquals(window, _window))
        {
            _window = window;
            WindowOpenFrames = 0;
            TapsOnOpenWindow = 0;
            _tapWait = Range(0.5f, 2f);
        }

        WindowOpenFrames++;
        _tapWait -= Dt;
        if (_tapWait > 0f || _tap.Held || _enterHeld || window.GameObject.GetComponentInChildren<Button>() is not { Transform: RectTransform button } shown)
        {
            return;
        }

        TapsOnOpenWindow++;
        _tapWait = Range(1f, 2f);
        if (shown.Shortcut != Key.None && _random.NextDouble() < AnswerByKey)
        {
            frame.KeysDown[(int)shown.Shortcut] = frame.KeysHeld[(int)shown.Shortcut] = true;
            _enterHeld = true;
            EnterPresses++;
            return;
        }

        // Somewhere inside the button, not only its centre; again after a while if the window stays.
        Rect r = button.GetScreenRect();
        var point = new Vector2(r.X + (r.Width * Range(0.2f, 0.8f)), r.Y + (r.Height * Range(0.2f, 0.8f)));
        _tap.Press(frame, point);
        Taps++;
    }

    private void Swim(InputFrame frame)
    {
        if (!_swim.Held)
        {
            _swimWait -= Dt;
            if (_swimWait > 0f)
            {
                return;
            }

            _swimDirection = SwimDirection();
            _swimLeft = Range(0.8f, 4f);
            _retarget = Range(0.4f, 1.2f);
            _turnRate = Range(-1.2f, 1.2f);
            _reach = 0f;
            _maxReach = Range(40f, 160f);
            _swim.Press(frame, new Vector2(Range(0.08f, 0.42f) * Width, Range(0.2f, 0.8f) * Height));
            return;
        }

        _swimLeft -= Dt;
        if (_swimLeft <= 0f)
        {
            _swim.Lift(frame);
            _swimWait = Range(0.2f, 2.5f);
            return;
        }

        _retarget -= Dt;
        if (_retarget <= 0f)
        {
            _retarget = Range(0.4f, 1.2f);
            _swimDirection = SwimDirection();
            _turnRate = Range(-1.2f, 1.2f);
        }

        _swimDirection = Rotated(_swimDirection, _turnRate * Dt);
        _reach = MathF.Min(_maxReach, _reach + (600f * Dt));
        _swim.MoveTo(frame, Clamp(_swim.Start + (_swimDirection * _reach)));
    }

    private void Aim(InputFrame frame)
    {
        if (!_aim.Held)
        {
            _aimWait -= Dt;
            if (_aimWait > 0f)
            {
                return;
            }

            _aimAtFish = _random.NextDouble() < AimAtFish;
            _aimGoal = AimGoal();
            _aimLeft = Range(0.3f, 1.2f);
            _aimRefresh = 0;
            _aim.Press(frame, new Vector2(Range(0.58f, 0.92f) * Width, Range(0.3f, 0.7f) * Height));
            return;
        }

        _aimLeft -= Dt;
        if (_aimLeft <= 0f)
        {
            _aim.Lift(frame);
            Releases++;
            _aimWait = Range(1f, 4f);
            return;
        }

        if (++_aimRefresh % 10 == 0 && _aimAtFish)
        {
            _aimGoal = AimGoal();
        }

        // The finger slides toward the aim it wants rather than jumping there.
        float goalY = _aim.Start.Y + (_aimGoal * AimTravel);
        float y = _aim.Position.Y;
        float step = 1200f * Dt;
        y = MathF.Abs(goalY - y) <= step ? goalY : y + (MathF.Sign(goalY - y) * step);
        _aim.MoveTo(frame, Clamp(new Vector2(_aim.Position.X, y)));
    }

    /// <summary>On screen the play plane shows world z to the right and world y up, so a screen direction is (dz, dy).</summary>
    private Vector2 SwimDirection()
    {
        if (Diver() is { } diver)
        {
            Vector3 p = diver.Position;

            // A player stays in the water and near the fish: back down from the surface, back in from the far ends.
            if (p.Y > 6f || MathF.Abs(p.Z) > 60f)
            {
                return Turned(Vector2.Normalize(new Vector2(-p.Z, -6f - p.Y)), 0.3f);
            }

            if (NearestFish(p) is { } fish && _random.NextDouble() < SwimToFish)
            {
                Vector2 to = new(fish.Z - p.Z, fish.Y - p.Y);
                if (to.LengthSquared() > 25f)
                {
                    return Turned(Vector2.Normalize(to), 0.6f);
                }
            }
        }

        float angle = Range(0f, 2f * MathF.PI);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Stick units: up for a fish above the level line of the gun, down for one below; random otherwise.</summary>
    private float AimGoal()
    {
        if (_aimAtFish && Diver() is { } diver && NearestFish(diver.Position) is { } fish)
        {
            Vector3 p = diver.Position;
            float degrees = MathF.Atan2(fish.Y - p.Y, MathF.Abs(fish.Z - p.Z)) * 180f / MathF.PI;
            return Math.Clamp(degrees / AimDegrees, -1f, 1f) + Range(-0.15f, 0.15f);
        }

        return Range(-1.2f, 1.2f);
    }

    private static Player? Diver() => LevelWrapper.CurrentLevel?.Player is { IsDestroyed: false } p ? p : null;

    private Vector3? NearestFish(Vector3 from)
    {
        IReadOnlyList<GameObject> fish = census.Fish;
        float best = float.MaxValue;
        Vector3? found = null;
        for (int i = 0; i < fish.Count; i++)
        {
            if (fish[i].IsDestroyed)
            {
                continue;
            }

            Vector3 p = fish[i].Transform.Position;
            float d = Vector3.DistanceSquared(p, from);
            if (d < best)
            {
                best = d;
                found = p;
            }
        }

        return found;
    }

    private Vector2 Turned(Vector2 direction, float spread) => Rotated(direction, Range(-spread, spread));

    private static Vector2 Rotated(Vector2 v, float radians)
    {
        (float sin, float cos) = MathF.SinCos(radians);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    private float Range(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    private static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 1f, Width - 2f), Math.Clamp(p.Y, 1f, Height - 2f));

    /// <summary>One finger: where it came down, where it is, whether it is down.</summary>
    private sealed class Finger(int id)
    {
        public bool Held { get; private set; }

        public Vector2 Start { get; private set; }

        public Vector2 Position { get; private set; }

        public void Press(InputFrame frame, Vector2 at)
        {
            Held = true;
            Start = at;
            Position = at;
            frame.Touches.Add(new Touch(id, at, TouchPhase.Began));
        }

        public void MoveTo(InputFrame frame, Vector2 at)
        {
            TouchPhase phase = at == Position ? TouchPhase.Stationary : TouchPhase.Moved;
            Position = at;
            frame.Touches.Add(new Touch(id, at, phase));
        }

        /// <summary>Lifts the finger where it is; false when it was not down.</summary>
        public bool Lift(InputFrame frame)
        {
            if (!Held)
            {
                return false;
            }

            Held = false;
            frame.Touches.Add(new Touch(id, Position, TouchPhase.Ended));
            return true;
        }
    }
}
