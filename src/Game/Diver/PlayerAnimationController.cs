using System.Numerics;
using Velmora.Game.Weapons;
using Velmora.Platform;

namespace Velmora.Game.Diver;

/// <summary>
/// Follows the diver's state and weapon for its animation. For now it keeps what the diver hands it (the
/// equipped weapon, the aiming vector); the skeleton it poses comes with the animation system.
/// </summary>
public class PlayerAnimationController : Component
{
    private Player? _wrapper;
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
    }

    /// <summary>Called by the diver first in each of its frames.</summary>
    public void ExtUpdate()
    {
    }

    public void SetAimingPosition(Vector3 aimPosition) => _aimingPosition = aimPosition;

    public void SetAimingPositionAsRotation(Vector3 direction) => _aimingPosition = direction;

    private void _wrapper_OnPlayerChangedState(PlayerBehaiourState oldState, PlayerBehaiourState newState)
    {
    }

    private void _wrapper_OnWeaponChanged(PlayerWeapon newWeapon, PlayerWeapon? olWeapon) => _equipedWeapon = newWeapon;
}
