using Velmora.Platform;

namespace Velmora.Game.Weapons;

/// <summary>The harpoon gun: shown only while the diver aims.</summary>
public class Harpoon : PlayerWeapon
{
    /// <summary>Shoots nothing yet: the gun has no projectile of its own.</summary>
    public override void Fire()
    {
    }

    /// <summary>Shows or hides the gun.</summary>
    public void SetActive(bool value) => GameObject.SetActive(value);
}
