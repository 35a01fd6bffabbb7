using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Weapons;

/// <summary>Base of the diver's projectiles: placed from a launch record, then launched.</summary>
public class Bullet : Component
{
    /// <summary>Where, how turned and by which weapon a projectile is launched.</summary>
    public readonly struct BulletLaunchData(PlayerWeapon weapon, Quaternion rotation, Vector3 position)
    {
        public PlayerWeapon Weapon { get; } = weapon;

        public Quaternion Rotation { get; } = rotation;

        public Vector3 Position { get; } = position;
    }

    [Authored(Required = true)]
    protected Rigidbody _rbody = null!;

    [Authored(Required = true)]
    protected Transform _transformCached = null!;

    protected PlayerWeapon _weapon = null!;

    /// <summary>Takes the weapon, the position and the launch rotation with its roll removed.</summary>
    public virtual void InitData(BulletLaunchData info)
    {
        _weapon = info.Weapon;
        _transformCached.Position = info.Position;
        Vector3 e = Euler.FromQuaternion(info.Rotation);
        _transformCached.EulerAngles = new Vector3(e.X, e.Y, 0f);
    }

    public virtual void Launch()
    {
    }
}
