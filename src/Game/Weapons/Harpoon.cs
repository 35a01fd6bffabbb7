using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;

namespace Velmora.Game.Weapons;

/// <summary>The harpoon gun: shown only while the diver aims; each shot launches a new arrow from the first muzzle point.</summary>
public class Harpoon : PlayerWeapon
{
    public override void Fire()
    {
        Log.Error("Fire Me: {0}; Frame: {1}, {2}", AimTransform.EulerAngles, Time.FrameCount, AimingDirection);
        Quaternion rotation = VectorMath.LookRotation(AimingDirection, System.Numerics.Vector3.UnitY);
        Transform muzzle = BulletPoints[0];
        GameObject arrow = Instantiate(Data.TemplateProjectile, muzzle.Position, System.Numerics.Quaternion.Identity);
        Bullet bullet = arrow.GetComponent<Bullet>()!;
        bullet.InitData(new Bullet.BulletLaunchData(this, rotation, muzzle.Position));
        arrow.SetActive(true);
        bullet.Launch();
    }

    /// <summary>Shows or hides the gun.</summary>
    public void SetActive(bool value) => GameObject.SetActive(value);
}
