using Velmora.Platform;

namespace Velmora.Game.Weapons;

/// <summary>Sits beside a collider the diver's projectiles can meet, and passes their hits to its receiver.</summary>
public class PlayerBulletsColliderHandler : Component
{
    private IPlayerBulletReceiver? _receiver;

    /// <summary>Called by the receiver when it starts.</summary>
    public void Initialize(IPlayerBulletReceiver wrapper) => _receiver = wrapper;

    public void HandleDamageCollision(BulledDamageInfo info) => _receiver?.GetDamage(info);
}
