namespace Velmora.Game.Weapons;

/// <summary>Whatever the diver's projectiles can strike.</summary>
public interface IPlayerBulletReceiver
{
    void GetDamage(BulledDamageInfo info);
}
