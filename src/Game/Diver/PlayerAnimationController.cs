using System.Numerics;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Mathematics;

namespace Velmora.Game.Diver;

/// <summary>
/// Dresses the diver's skeleton: idle or swimming by "IsSwimming", the aiming layer while aiming, and, once the
/// frame's animation has posed the skeleton, one bone turned so the weapon points along the aim.
/// </summary>
public class PlayerAnimationController : Component
{
    private const string Swimming = "IsSwimming";
    private const int AimingLayer = 1;

    [Authored(Required = true)]
    private Animator _animator = null!;

    private Player? _wrapper;

    private int _animHashSwimming;

    [Authored(Required = true)]
    private Transform _aimTransform = null!;

    [Authored(Required = true)]
    private Transform _bone = null!;

    private bool _initialized;

    [EditorVisible]
    private Vector3 _aimingPosition;

    private PlayerWeapon? _equipedWeapon;

    public void Initialize(Player wrapper)
    {
        if (_initialized)
        {
            return;
        }

        _wrapper = wrapper;
        _wrapper.OnPlayerChangedState += _wrapper_OnPlayerChangedState;
        _wrapper.OnWeaponChanged += _wrapper_OnWeaponChanged;
        _initialized = true;
        _animHashSwimming = Animator.StringToHash("MainLayer.Swimming");
        _animator.SetBool(Swimming, false);
        _animator.SetLayerWeight(AimingLayer, 0f);
    }

    /// <summary>Called by the diver first in each of its frames.</summary>
    public void ExtUpdate()
    {
        if (_wrapper == null || _wrapper.State != PlayerBehaiourState.Default)
        {
            return;
        }

        // Raised frame after frame until swimming is current, lowered once it is and the diver has stopped;
        // while a transition runs, the last request stands.
        int current = _animator.GetCurrentAnimatorStateInfo(0).fullPathHash;
        bool moving = _wrapper.IsMoving;
        if (moving && current != _animHashSwimming)
        {
            _animator.SetBool(Swimming, true);
        }

        if (!moving && current == _animHashSwimming)
        {
            _animator.SetBool(Swimming, false);
        }
    }

    public void SetAimingPosition(Vector3 aimPosition) => _aimingPosition = aimPosition;

    public void SetAimingPositionAsRotation(Vector3 direction) => _aimingPosition = direction;

    /// <summary>The aiming pose, on top of this frame's animated pose; the next frame starts from the animation again.</summary>
    protected override void LateUpdate()
    {
        if (_wrapper == null || _wrapper.State is not (PlayerBehaiourState.Aiming or PlayerBehaiourState.Firing) || _equipedWeapon == null)
        {
            return;
        }

        Vector3 direction = _equipedWeapon.AimingDirection;
        for (int i = 0; i < 10; i++)
        {
            AimAtTargetByDirection(direction);
        }
    }

    private void AimAtTargetByDirection(Vector3 direction)
    {
        Quaternion q = VectorMath.FromToRotation(_aimTransform.Forward, direction);

        // q acts in world space after the bone's current rotation.
        _bone.Rotation = Quaternion.Concatenate(_bone.Rotation, q);
    }

    private void _wrapper_OnPlayerChangedState(PlayerBehaiourState oldState, PlayerBehaiourState newState)
    {
        switch (newState)
        {
            case PlayerBehaiourState.Default:
                _animator.SetLayerWeight(AimingLayer, 0f);
                break;
            case PlayerBehaiourState.Aiming:
                _animator.SetLayerWeight(AimingLayer, 1f);
                _animator.SetBool(Swimming, false);
                break;
        }
    }

    private void _wrapper_OnWeaponChanged(PlayerWeapon newWeapon, PlayerWeapon? olWeapon)
    {
        _equipedWeapon = newWeapon;
        _aimTransform = newWeapon.AimTransform;
    }
}
