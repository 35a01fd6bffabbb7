using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;

namespace Velmora.Game.Weapons;

/// <summary>Base of the diver's weapons: its data, its muzzle points, the transform the aiming pose points, and the aim.</summary>
public class PlayerWeapon : Component
{
    [Authored(Required = true)]
    private SOPlayerWeapon _data = null!;

    /// <summary>Muzzle points; only the first is used.</summary>
    [Authored(Required = true)]
    private Transform[] _bulletPoints = [];

    [Authored(Required = true)]
    private Transform _aimTransform = null!;

    private Vector3 _aimingDirection;

    public Transform AimTransform => _aimTransform;

    public Vector3 AimingDirection => _aimingDirection;

    public SOPlayerWeapon Data => _data;

    protected Transform[] BulletPoints => _bulletPoints;

    /// <summary>Fires once along the stored aiming direction.</summary>
    public virtual void Fire()
    {
    }

    /// <summary>The weapon's one-time preparation, before the diver announces it.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Stores a world direction (the name says angle; it is a direction) for the next shot.</summary>
    public void SetAimingDirection(Vector3 angle) => _aimingDirection = angle;
}
