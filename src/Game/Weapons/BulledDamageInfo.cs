namespace Velmora.Game.Weapons;

/// <summary>One hit of the diver's projectiles: the weapon that fired it and the damage it carries.</summary>
public readonly struct BulledDamageInfo(PlayerWeapon weapon, float damage)
{
    public PlayerWeapon Weapon { get; } = weapon;

    public float Damage { get; } = damage;
}
