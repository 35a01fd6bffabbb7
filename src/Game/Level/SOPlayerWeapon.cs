using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>One of the diver's weapons: its projectile, range, speed and damage.</summary>
[CreateAssetMenu(FileName = "Weapon", MenuName = "!Brinehold/Weapons", Order = 1)]
public class SOPlayerWeapon : DataAsset
{
    [Authored]
    private string? _name;

    [Authored(Required = true)]
    [TemplateOf(typeof(Weapons.Bullet))]
    private Template _projectile = null!;

    [Authored]
    private float _projectileDistance;

    [Authored]
    private float _projectileSpeed;

    [Authored]
    private float _damageMin;

    [Authored]
    private float _damageMax;

    public string? Name => _name;

    public Template TemplateProjectile => _projectile;

    public float MaxDistance => _projectileDistance;

    public float ProjectileSpeed => _projectileSpeed;

    /// <summary>A damage value drawn evenly from the weapon's range, both ends included.</summary>
    public float GetDamage() => Rng.Range(_damageMin, _damageMax);

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(_name))
        {
            _name = AssetName;
        }
    }
}
