using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Weapons;

/// <summary>
/// The harpoon gun's projectile: launched at the weapon's speed, it flies under physics alone, removes itself
/// beyond 150 units from its launch point, and on meeting a hit handler's collider delivers the hit and goes.
/// </summary>
public class HarpoonArrow : Bullet
{
    public enum HarpoonArrowStates
    {
        None = 0,
        Launched = 1,
        Stay = 2,
        Returning = 3,
    }

    private const float Range = 150f;

    private Vector3 _startPosition;

    [Authored]
    private AnimationCurve? _speedFade;

    [EditorVisible]
    private HarpoonArrowStates _currentState;

    // Set by the first hit: the arrow is gone, so a second collider met in the same step gets nothing.
    private bool _spent;

    public override void InitData(BulletLaunchData info)
    {
        base.InitData(info);
        _currentState = HarpoonArrowStates.None;
    }

    public override void Launch()
    {
        _startPosition = _transformCached.Position;
        _currentState = HarpoonArrowStates.Launched;
        _rbody.AddForce(_transformCached.Forward * _weapon.Data.ProjectileSpeed, ForceMode.VelocityChange);
    }

    protected override void Update()
    {
        if (Vector3.Distance(_transformCached.Position, _startPosition) > Range)
        {
            Destroy(GameObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent || other.GameObject.GetComponent<PlayerBulletsColliderHandler>() is not { } handler)
        {
            return;
        }

        _spent = true;
        Log.Info("Collided with {0}", handler.GameObject.Name);
        handler.HandleDamageCollision(new BulledDamageInfo(_weapon, _weapon.Data.GetDamage()));
        Destroy(GameObject);
    }
}
