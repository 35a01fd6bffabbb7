/*
 * Checks two kinds of data asset made in code: the name a fish or weapon has after OnEnable, and
 * the range of a weapon's damage. The tests write private fields by name through Set, so renaming
 * such a field means changing its string here too.
 */
using Velmora.Game.Level;
using Velmora.Platform;

namespace Velmora.Tests.Game.Level;

[Collection(ProcessWide.Name)]
public class DataAssetTests
{
    [Theory]
    [InlineData("fish", null, "Red")]
    [InlineData("fish", "", "Red")]
    [InlineData("fish", "Tuna", "Tuna")]
    [InlineData("weapon", null, "Red")]
    [InlineData("weapon", "", "Red")]
    [InlineData("weapon", "Spear", "Spear")]
    public void AnEmptyNameTakesTheAssetsObjectName(string kind, string? authored, string expected)
    {
        DataAsset asset = kind == "fish" ? new SOFish() : new SOPlayerWeapon();
        asset.Set("_name", authored);
        // Both names are in place before OnEnable runs. With _name null or "" the asset ends as
        // "Red", while an authored "Tuna" is kept.
        asset.AssetName = "Red";

        asset.OnEnable();

        string? name = asset is SOFish fish ? fish.Name : ((SOPlayerWeapon)asset).Name;
        Assert.Equal(expected, name);
    }

    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(2f, 5f)]
    public void DamageStaysWithinItsBounds(float min, float max)
    {
        // Damage comes from the running engine's generator: make one, not rely on one an earlier test left.
        _ = new Engine();
        SOPlayerWeapon weapon = new SOPlayerWeapon().Set("_damageMin", min).Set("_damageMax", max);
        // Many draws are needed because one could land in range by chance. Both bounds are
        // inclusive, so the 4 to 4 row demands exactly 4.
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(weapon.GetDamage(), min, max);
        }
    }
}
