using System.Numerics;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Diver;

/// <summary>
/// Moves and turns the diver in the y-z plane: each frame the move stick sets a target velocity and the facing,
/// each physics step the body's velocity eases toward the target; rising or sinking tilts the body toward the
/// direction of travel, and coming to rest straightens it at once. Any state but Default stops the diver.
/// </summary>
public class PlayerMover : Component
{
    private const float EaseThresholdSquared = 0.004f;

    /// <summary>IsMoving as of the last Default frame, for the authoring tool.</summary>
    [EditorVisible]
    private bool _testIsMoving;

    /// <summary>Squared speed below which the diver counts as at rest.</summary>
    [Authored]
    private float _velocitySleepValue = 0.06f;

    /// <summary>Vertical speed that must be exceeded before the body tilts.</summary>
    [Authored]
    private float _yVelocityThresholdForRotation = 0.1f;

    [EditorVisible]
    private float _velocitySqrMagnitude;

    /// <summary>Places the whole diver and carries its pitch.</summary>
    [Authored(Required = true)]
    private Transform _mainTransform = null!;

    /// <summary>Carries the facing (yaw 0 or 180) and the roll.</summary>
    [Authored(Required = true)]
    private Transform _rotationalTransform = null!;

    [Authored]
    private float _speed = 5f;

    /// <summary>How fast the body's velocity eases toward the target, per second.</summary>
    [Authored]
    private float _velocityAcceleration = 0.5f;

    private Vector3 _targetVelocity;
    private Rigidbody _rbody = null!;
    private Player _wrapper = null!;

    [Authored]
    public bool DoOffset = true;

    [EditorVisible]
    private Vector3 _normalizedVelocity;

    // Pitch limits by facing (row: right, left) and vertical direction (column: rising, level or sinking).
    private float[,] _tableMovingAngles = new float[2, 2];

    private List<Collision>? collisions;

    /// <summary>+1 when the diver faces +z (a local yaw of exactly 0), -1 otherwise.</summary>
    public int LefRightSide => _rotationalTransform.LocalEulerAngles.Y == 0f ? 1 : -1;

    public bool IsMoving
    {
        get
        {
            if (_wrapper.State != PlayerBehaiourState.Default)
            {
                return false;
            }

            return _rbody.Velocity.LengthSquared() >= _velocitySleepValue || !VectorMath.IsZero(InputManager.MoveStick);
        }
    }

    public Vector3 Velocity => _rbody.Velocity;

    public void Initialize(Player wrapper)
    {
        _wrapper = wrapper;
        collisions = new List<Collision>();
        _rbody = GetComponent<Rigidbody>()!;
        _wrapper.OnPlayerChangedState += _wrapper_OnPlayerChangedState;
        _tableMovingAngles = new float[2, 2] { { -89f, 89f }, { 89f, -89f } };
    }

    public void SetPosition(Vector3 position) => _mainTransform.Position = position;

    protected override void FixedUpdate()
    {
        Vector3 v = _rbody.Velocity;
        if ((v - _targetVelocity).LengthSquared() > EaseThresholdSquared)
        {
            float t = VectorMath.Clamp01(Time.DeltaTime * _velocityAcceleration);
            _rbody.Velocity = v + ((_targetVelocity - v) * t);
        }

        Vector3 now = _rbody.Velocity;
        float length = now.Length();
        _normalizedVelocity = length > 0.00001f ? now / length : Vector3.Zero;
        _velocitySqrMagnitude = now.LengthSquared();
    }

    protected override void Update()
    {
        switch (_wrapper.State)
        {
            case PlayerBehaiourState.Aiming:
                CalculateAimingRotations();
                break;
            case PlayerBehaiourState.Default:
                CalculateVelocity();
                CalculateMovingRotations();
                _testIsMoving = IsMoving;
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        collisions ??= new List<Collision>();
        if (!collisions.Contains(collision))
        {
            collisions.Add(collision);
        }
    }

    protected override void OnCollisionExit(Collision collision) => collisions?.Remove(collision);

    private void CalculateVelocity()
    {
        Vector3 s = InputManager.MoveStick;
        _targetVelocity = (s.X != 0f || s.Y != 0f) && s.LengthSquared() > 0f
            ? new Vector3(0f, s.Y * _speed, s.X * _speed)
            : Vector3.Zero;
    }

    /// <summary>While aiming the diver turns on the spot, by the stick's x alone.</summary>
    private void CalculateAimingRotations()
    {
        float x = InputManager.MoveStick.X;
        if (x == 0f)
        {
            return;
        }

        float yaw = x > 0f ? 0f : 180f;
        Vector3 r = _rotationalTransform.LocalEulerAngles;
        if (yaw != r.Y)
        {
            _rotationalTransform.LocalEulerAngles = new Vector3(r.X, yaw, r.Z);
        }
    }

    private void CalculateMovingRotations()
    {
        Vector3 stick = InputManager.MoveStick;
        if (VectorMath.IsZero(stick) && VectorMath.IsZero(InputManager.MoveStickDt) && _velocitySqrMagnitude < _velocitySleepValue)
        {
            ResetRotations();
            return;
        }

        Vector3 r = _rotationalTransform.LocalEulerAngles;
        Vector3 m = _mainTransform.LocalEulerAngles;
        float yaw = stick.X > 0f ? 0f : stick.X < 0f ? 180f : r.Y;
        float pitch = m.X;
        float roll = r.Z;
        if (MathF.Abs(_rbody.Velocity.Y) > _yVelocityThresholdForRotation)
        {
            // Touching something, the stick says how steep; in open water the travel itself does.
            float v = collisions == null || collisions.Count == 0 ? _normalizedVelocity.Y : stick.Y;
            float t = MathF.Min(MathF.Abs(v), 1f);
            bool rising = _normalizedVelocity.Y > 0f;
            int row = (int)(yaw / 180f);
            int column = rising ? 0 : 1;
            pitch = t * _tableMovingAngles[row, column];
            float f = (yaw == 180f ? 1f : -1f) * (rising ? -1f : 1f);
            roll = t * 90f * f;
        }

        if (yaw != r.Y || roll != r.Z)
        {
            _rotationalTransform.LocalEulerAngles = new Vector3(r.X, yaw, roll);
        }

        if (pitch != m.X)
        {
            _mainTransform.LocalEulerAngles = new Vector3(pitch, m.Y, m.Z);
        }
    }

    /// <summary>Pitch and roll to 0 at once; the facing stays.</summary>
    private void ResetRotations()
    {
        Vector3 r = _rotationalTransform.LocalEulerAngles;
        _rotationalTransform.LocalEulerAngles = new Vector3(r.X, r.Y, 0f);
        Vector3 m = _mainTransform.LocalEulerAngles;
        _mainTransform.LocalEulerAngles = new Vector3(0f, m.Y, m.Z);
    }

    private void _wrapper_OnPlayerChangedState(PlayerBehaiourState oldState, PlayerBehaiourState newState)
    {
        if (newState == PlayerBehaiourState.Default)
        {
            return;
        }

        _rbody.Velocity = Vector3.Zero;
        _targetVelocity = Vector3.Zero;
        _velocitySqrMagnitude = 0f;
        _normalizedVelocity = Vector3.Zero;
        ResetRotations();
    }
}
