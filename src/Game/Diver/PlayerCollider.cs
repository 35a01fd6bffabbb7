using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Game.Diver;

/// <summary>Two authored shapes of the diver's capsule, applied on request.</summary>
public class PlayerCollider : Component
{
    public enum PlayerColliderStates
    {
        Default = 0,
        Swim = 1,
    }

    [Authored(Required = true)]
    private CapsuleCollider _collider = null!;

    [Authored]
    private Vector3 _defaultCenter;

    [Authored]
    private Quaternion _defaultRotation = Quaternion.Identity;

    [Authored]
    private Vector3 _swimCenter;

    [Authored]
    private Quaternion _swimRotation = Quaternion.Identity;

    /// <summary>Swim takes the swim centre and rotation; any other value the default ones. Radius, height and axis stay.</summary>
    public void SetState(PlayerColliderStates state)
    {
        bool swim = state == PlayerColliderStates.Swim;
        _collider.Center = swim ? _swimCenter : _defaultCenter;
        Transform.LocalRotation = swim ? _swimRotation : _defaultRotation;
    }
}
