using System.Collections;
using System.Numerics;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Game.Diver;

/// <summary>
/// The diver: its state, its oxygen, its bubbles, and the aiming and firing of its harpoon gun from the fire
/// stick. The spawner initialises it right after creating it; the mover and the animation controller follow
/// its state announcements.
/// </summary>
[RequiresInScene(typeof(LevelWrapper), typeof(InputManager))]
public class Player : Component
{
    public delegate void PlayerChangedState(PlayerBehaiourState oldState, PlayerBehaiourState newState);

    public delegate void PlayerChangedWeapon(PlayerWeapon newWeapon, PlayerWeapon? olWeapon);

    private PlayerMover _mover = null!;
    private Transform _transformCached = null!;

    [Authored]
    private PlayerAnimationController _animator = null!;

    [Authored]
    private PlayerCollider? _collider;

    [Authored]
    private PlayerBehaiourState _state;

    private bool _initialzed;

    public event PlayerChangedState? OnPlayerChangedState;

    public event PlayerChangedWeapon? OnWeaponChanged;

    [Authored]
    private Template? _bubblesTemplate;

    [Authored]
    private float _bubblesInterval;

    [Authored(Required = true)]
    private Transform _bublesCreationPoint = null!;

    [Authored(Required = true)]
    private Harpoon _harpoon = null!;

    private float _currentOxygen;

    // The manager this diver listens to, so a destroyed diver can stop listening.
    private InputManager? _fireStickSource;
    private WaitForSeconds? _bubblesWait;

    public Vector3 Position => _transformCached.Position;

    /// <summary>The position of the rigid body on the diver's own object, looked up at each read.</summary>
    public Vector3 RigidBodyPosition => GetComponent<Rigidbody>()!.Position;

    public Vector3 Velocity => _mover.Velocity;

    public bool IsMoving => _mover.IsMoving;

    public PlayerBehaiourState State => _state;

    public float LeftRighSide => _mover.LefRightSide;

    /// <summary>The tank's capacity, read from the level's settings at every access.</summary>
    public float MaxOxygen => LevelWrapper.CurrentLevel!.FORNOW_Settings.DefaultOxygenTankCapacity;

    public float CurrentOxygen => _currentOxygen;

    /// <summary>One-time set-up, called by the spawner right after creation and again before the first frame; later calls do nothing.</summary>
    public virtual void Initialize()
    {
        if (_initialzed)
        {
            return;
        }

        _transformCached = Transform;
        _mover = GetComponent<PlayerMover>()!;
        _mover.Initialize(this);
        _animator = GetComponentInChildren<PlayerAnimationController>(includeInactive: true)!;
        _animator.Initialize(this);
        GameObject.Name = "Player";

        // Spawned without a parent, so this puts the diver first among the scene's roots.
        _transformCached.SetAsFirstSibling();
        _currentOxygen = MaxOxygen;
        _fireStickSource = InputManager.Instance!;
        _fireStickSource.OnFireStickStateChanged += InputManager_OnFireStickStateChanged;
        SetPlayerState(PlayerBehaiourState.Default);
        _harpoon.Initialize();
        OnWeaponChanged?.Invoke(_harpoon, null);
        StartCoroutine(Bubbles());
        _initialzed = true;
    }

    public void SetPlayerState(PlayerBehaiourState state)
    {
        PlayerBehaiourState old = _state;
        _state = state;
        _harpoon.SetActive(state is PlayerBehaiourState.Aiming or PlayerBehaiourState.Firing);
        OnPlayerChangedState?.Invoke(old, state);
    }

    public void SetAiming() => SetPlayerState(PlayerBehaiourState.Aiming);

    public void SetExplicitPosition(Vector3 position) => _mover.SetPosition(position);

    protected override void Start() => Initialize();

    protected override void Update()
    {
        _animator.ExtUpdate();
        if (_currentOxygen > 0f)
        {
            _currentOxygen = MathF.Max(0f, _currentOxygen - (LevelWrapper.CurrentLevel!.FORNOW_Settings.OxygenPerSeconds * Time.DeltaTime));
        }

        if (_state == PlayerBehaiourState.Aiming)
        {
            UpdateAiming();
        }
    }

    // The mover may turn the diver after this Update has aimed: aiming again once every Update has run puts the
    // aim, and so the pose and the muzzle, on the side the diver faces now, with the same elevation.
    protected override void LateUpdate()
    {
        if (_state == PlayerBehaiourState.Aiming)
        {
            UpdateAiming();
        }
    }

    protected override void OnDestroy()
    {
        if (_fireStickSource != null)
        {
            _fireStickSource.OnFireStickStateChanged -= InputManager_OnFireStickStateChanged;
            _fireStickSource = null;
        }
    }

    private void InputManager_OnFireStickStateChanged(FireStickState state)
    {
        switch (state)
        {
            case FireStickState.Release:
                if (_state == PlayerBehaiourState.Aiming)
                {
                    // Fired along the aim of the last update: the stick is already back at zero. A turn since
                    // that update has not reached the aim yet, so the shot takes the side the diver faces now.
                    FaceAimToSide();
                    _harpoon.Fire();
                    SetPlayerState(PlayerBehaiourState.Default);
                }

                break;
            case FireStickState.Hold:
                if (_state != PlayerBehaiourState.Aiming)
                {
                    SetPlayerState(PlayerBehaiourState.Aiming);
                }

                UpdateAiming();
                break;
        }
    }

    /// <summary>Up to 30 degrees above or below the horizontal, toward the side the diver faces.</summary>
    private void UpdateAiming()
    {
        float y = InputManager.FireStick.Y;
        float s = _mover.LefRightSide;
        float theta = y * -30f * s;
        var d = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, theta * MathF.PI / 180f));
        Vector3 aim = d * s;
        _harpoon.SetAimingDirection(aim);
        _animator.SetAimingPositionAsRotation(aim);
    }

    /// <summary>Keeps the stored aim's elevation and mirrors it onto the side the diver faces, when it points the other way.</summary>
    private void FaceAimToSide()
    {
        Vector3 aim = _harpoon.AimingDirection;
        float s = _mover.LefRightSide;
        if (aim.Z * s < 0f)
        {
            aim.Z = -aim.Z;
            _harpoon.SetAimingDirection(aim);
            _animator.SetAimingPositionAsRotation(aim);
        }
    }

    private IEnumerator Bubbles()
    {
        while (true)
        {
            // The interval is read anew before each wait; the wait itself is made again only when it changes.
            if (_bubblesWait == null || _bubblesWait.Seconds != _bubblesInterval)
            {
                _bubblesWait = new WaitForSeconds(_bubblesInterval);
            }

            yield return _bubblesWait;
            if (_bubblesTemplate != null)
            {
                Instantiate(_bubblesTemplate, _bublesCreationPoint);
            }
        }
    }
}
