using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.Input;

/// <summary>
/// Two invisible floating sticks: a touch that begins in the left half drives the move stick, one that begins
/// in the right half the fire stick. Each stick is centred where its finger came down. In authoring mode the
/// same values come from the "Horizontal", "Vertical" and "Aim" axes instead.
/// </summary>
public class InputManager : Component
{
    public delegate void FireStickEvent(FireStickState state);

    public static InputManager? Instance;

    // Shown live in the inspector, so the sticks can be watched while playing.
    [EditorVisible]
    private Vector3 _moveStickPosition;

    [EditorVisible]
    private Vector3 _moveStickdelta;

    [EditorVisible]
    private Vector3 _fireStickPosition;

    [EditorVisible]
    private Vector3 _fireStickDelta;

    [Authored]
    private float _inputSpeed;

    private Vector3 _startPositionMoving;
    private bool _startedMoving;
    private int _touchIdMoving;
    private Vector3 _startPositionShooting;
    private bool _startedShooting;
    private int _touchIdShooting;
    private float _screenHeightForAiming;

    public event FireStickEvent? OnFireStickStateChanged;

    /// <summary>The last "Vertical" axis value the axis path read.</summary>
    public float Vertical;

    // Without a manager the sticks read as released.
    public static Vector3 MoveStick => Instance?._moveStickPosition ?? Vector3.Zero;

    public static Vector3 MoveStickDt => Instance?._moveStickdelta ?? Vector3.Zero;

    public static Vector3 FireStick => Instance?._fireStickPosition ?? Vector3.Zero;

    public static Vector3 FireStickDt => Instance?._fireStickDelta ?? Vector3.Zero;

    /// <summary>Finger travel in pixels for full fire-stick deflection, so other inputs can aim on the same scale.</summary>
    public static float AimingTravel => Instance?._screenHeightForAiming ?? 0f;

    protected override void Awake()
    {
        // Only a manager of this scene counts: one left in a scene that is gone (another engine) does not.
        if (Instance != null && Instance != this && Instance.GameObject.Scene == GameObject.Scene)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
        _startedMoving = false;
        _startedShooting = false;
        DontDestroyOnLoad(GameObject);

        // Measured once: turning the screen later keeps the aiming travel of the first orientation.
        _screenHeightForAiming = Screen.Height * 0.3f * 0.5f;
        _moveStickPosition = Vector3.Zero;
        _moveStickdelta = Vector3.Zero;
    }

    protected override void Update()
    {
        // Authoring mode reads the named axes; every played build reads the touches.
        if (Application.IsEditor)
        {
            CalculateEditor();
        }
        else
        {
            CalculatePhone();
        }
    }

    private void CalculatePhone()
    {
        float midline = Screen.Width * 0.5f;
        int count = PlatformInput.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = PlatformInput.GetTouch(i);
            var tpos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Roles are handed out only here: a touch that takes none now never takes one.
                    bool overUI = PlatformInput.IsPointerOverUI(touch.FingerId);
                    if (tpos.X < midline && !_startedMoving && !overUI)
                    {
                        Claim(touch, tpos, ref _startedMoving, ref _startPositionMoving, ref _touchIdMoving);
                    }
                    else if (tpos.X > midline && !_startedShooting && !overUI)
                    {
                        Claim(touch, tpos, ref _startedShooting, ref _startPositionShooting, ref _touchIdShooting);
                        OnFireStickStateChanged?.Invoke(FireStickState.Hold);
                    }

                    break;

                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touch.FingerId == _touchIdMoving && _startedMoving)
                    {
                        Rest(ref _startedMoving, ref _moveStickdelta, ref _moveStickPosition);
                    }
                    else if (touch.FingerId == _touchIdShooting && _startedShooting)
                    {
                        // Zeroed before Release: the listener fires with the aim it kept, not the stick.
                        Rest(ref _startedShooting, ref _fireStickDelta, ref _fireStickPosition);
                        OnFireStickStateChanged?.Invoke(FireStickState.Release);
                    }

                    break;

                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (touch.FingerId == _touchIdMoving && _startedMoving)
                    {
                        CalculatePhoneMoving(tpos);
                    }
                    else if (touch.FingerId == _touchIdShooting && _startedShooting)
                    {
                        CalculatePhoneShooting(tpos);
                    }

                    break;
            }
        }
    }

    /// <summary>A finger takes a stick: where it came down is the stick's centre.</summary>
    private static void Claim(Touch touch, Vector3 tpos, ref bool started, ref Vector3 start, ref int fingerId)
    {
        start = tpos;
        started = true;
        fingerId = touch.FingerId;
    }

    /// <summary>A stick's finger lifts: the stick is free again and rests at its centre.</summary>
    private static void Rest(ref bool started, ref Vector3 delta, ref Vector3 position)
    {
        started = false;
        delta = Vector3.Zero;
        position = Vector3.Zero;
    }

    private void CalculatePhoneMoving(Vector3 tpos)
    {
        // No radius: any travel beyond a pixel is full deflection in the finger's direction.
        Vector3 v = tpos - _startPositionMoving;
        if (v.LengthSquared() > 1f)
        {
            v = VectorMath.Normalize(v);
        }

        _moveStickdelta = v - _moveStickPosition;
        _moveStickPosition = v;
    }

    private void CalculatePhoneShooting(Vector3 tpos)
    {
        float a = VectorMath.Clamp((tpos.Y - _startPositionShooting.Y) / _screenHeightForAiming, -1f, 1f);
        var value = new Vector3(0f, a, 0f);
        _fireStickDelta = value - _fireStickPosition;
        _fireStickPosition = value;
    }

    private void CalculateEditor()
    {
        float h = PlatformInput.GetAxis("Horizontal");
        float v = PlatformInput.GetAxis("Vertical");
        Vertical = v;

        Vector3 increment = new Vector3(h, v, 0f) * _inputSpeed * Time.DeltaTime;
        Vector3 p = _moveStickPosition + increment;
        if (p.LengthSquared() > 1f)
        {
            p = VectorMath.Normalize(p);
        }

        _moveStickdelta = increment;
        _moveStickPosition = p;
        if (h == 0f && v == 0f)
        {
            _moveStickdelta = Vector3.Zero;
            _moveStickPosition = Vector3.Zero;
        }

        float a = PlatformInput.GetAxis("Aim");
        Vector3 old = _fireStickPosition;
        float aimStep = a * _inputSpeed * Time.DeltaTime;
        _fireStickPosition = new Vector3(old.X, VectorMath.Clamp(old.Y + aimStep, -1f, 1f), old.Z);
        _fireStickDelta = new Vector3(0f, aimStep, 0f);
        if (VectorMath.IsZero(old) && !VectorMath.IsZero(_fireStickPosition))
        {
            OnFireStickStateChanged?.Invoke(FireStickState.Hold);
        }

        if (a == 0f)
        {
            _fireStickDelta = Vector3.Zero;
            _fireStickPosition = Vector3.Zero;
            if (!VectorMath.IsZero(old))
            {
                OnFireStickStateChanged?.Invoke(FireStickState.Release);
            }
        }
    }
}
