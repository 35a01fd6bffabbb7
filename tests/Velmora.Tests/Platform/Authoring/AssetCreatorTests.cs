/*
 * Creates new asset files through the authoring menu and checks the path, the file text and the
 * status message that result. Some tests go through an editor session on the level, others call
 * AssetCreator directly on a temporary folder to control which assets and templates exist.
 * Together they cover where a new asset's values come from: an existing asset of its type, else
 * the first file that fits a required reference, else a refusal that writes nothing.
 */
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

[Collection(ProcessWide.Name)]
public class AssetCreatorTests
{
    /// <summary>
    /// Each name must match exactly one menu entry, because the theory below looks it up with
    /// Single, which throws on none or several.
    /// </summary>
    public static TheoryData<string> MenuNames() => ["!Brinehold/Fishes", "!Brinehold/Level", "!Brinehold/MainSettings", "!Brinehold/Weapons"];

    [Fact]
    public void TheMenuOffersTheGamesAssetKindsAsTheyAskInOrderThenByName()
    {
        // All four entries ask for order 1, so here the names decide the sequence.
        IReadOnlyList<AssetMenuEntry> menu = AssetCreator.Menu(RepoContent.Loader());

        Assert.Equal(
            [
                new AssetMenuEntry(typeof(SOFish), "!Brinehold/Fishes", "Fish", 1),
                new AssetMenuEntry(typeof(SOLevel), "!Brinehold/Level", "Level", 1),
                new AssetMenuEntry(typeof(SOMainSettings), "!Brinehold/MainSettings", "MainSettings", 1),
                new AssetMenuEntry(typeof(SOPlayerWeapon), "!Brinehold/Weapons", "Weapon", 1),
            ],
            menu);
    }

    [Theory]
    [MemberData(nameof(MenuNames))]
    public void EachKindWritesALoadableAssetAndASecondNeverOverwritesTheFirst(string menuName)
    {
        using var level = EditedContent.Level01();
        AssetMenuEntry entry = level.Session.AssetMenu.Single(e => e.MenuName == menuName);

        string? first = level.Session.CreateAsset(entry);
        Assert.NotNull(first);
        Assert.StartsWith("created " + first, level.Session.Status, StringComparison.Ordinal);
        // The bytes are read before the second creation, so the later comparison would show an
        // overwrite.
        byte[] firstBytes = File.ReadAllBytes(Path.Combine(level.Root, first));
        string? second = level.Session.CreateAsset(entry);

        // MainSettings.json ships, so that kind starts at "MainSettings 1.json".
        string expected = File.Exists(Path.Combine(RepoContent.Root, "assets", entry.FileName + ".json")) ? $"assets/{entry.FileName} 1.json" : $"assets/{entry.FileName}.json";
        Assert.Equal(expected, first);
        // The second file's name is not pinned, only that it differs from the first.
        Assert.NotEqual(first, second);
        Assert.Equal(firstBytes, File.ReadAllBytes(Path.Combine(level.Root, first)));
        foreach (string path in new[] { first, second! })
        {
            // A new loader per file reads what is on disk, not an object the session may already
            // hold.
            DataAsset asset = new ContentLoader(level.Root, level.Boot.Loader.Assemblies).LoadAsset<DataAsset>(path);
            Assert.IsType(entry.Type, asset);
        }

        // The tool's own files are no outside change for the reloader to apply.
        Assert.False(level.Session.Reloader.CheckNow());
    }

    [Fact]
    public void ANewAssetTakesTheZerosItsTypeLeavesFromTheFirstAssetOfThatType()
    {
        using var level = EditedContent.Level01();

        // No Weapon.json exists yet under assets, so the new file gets the plain name without a
        // number.
        string? path = level.Session.CreateAsset(level.Session.AssetMenu.Single(e => e.Type == typeof(SOPlayerWeapon)));

        // The name stays the new asset's own; range, speed, damage and projectile come from the shipped harpoon.
        Assert.Equal(
            """
            {
              "type": "SOPlayerWeapon",
              "_name": null,
              "_projectile": { "template": "templates/HarpoonArrow.json" },
              "_projectileDistance": 25,
              "_projectileSpeed": 30,
              "_damageMin": 1,
              "_damageMax": 2
            }

            """,
            File.ReadAllText(Path.Combine(level.Root, path!)));
        // The status names the file the values were taken from, so the user can tell they are
        // copied.
        Assert.Equal("created assets/Weapon.json; values taken from assets/weapons/Harpoon.json", level.Session.Status);
    }

    [Fact]
    public void WithoutAnAssetOfItsTypeARequiredReferenceTakesTheFirstFileThatFits()
    {
        using var content = TempContent.CopyOfShipped();
        // With the harpoon gone there is no weapon left to copy from, which forces the fallback
        // for the required projectile.
        File.Delete(Path.Combine(content.Root, "assets/weapons/Harpoon.json"));
        ContentLoader loader = new(content.Root, [typeof(Engine).Assembly, typeof(SOPlayerWeapon).Assembly]);

        string? path = AssetCreator.Create(loader, AssetCreator.Menu(loader).Single(e => e.Type == typeof(SOPlayerWeapon)), out string status);

        Assert.Equal("created assets/Weapon.json; _projectile set to templates/HarpoonArrow.json, the first that fits (it may not be empty)", status);
        // Without a weapon to copy from, the numbers stay zero: _damageMax is 0 here, where the
        // harpoon gave 2.
        Assert.Contains("\"_damageMax\": 0", File.ReadAllText(Path.Combine(content.Root, path!)), StringComparison.Ordinal);
    }

    [Fact]
    public void ARequiredReferenceNothingSatisfiesWritesNothingAndSaysWhy()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            // A template, but not one whose root holds a bullet.
            ["templates/Rock.json"] = """{ "name": "Rock", "components": [{ "type": "MeshRenderer" }] }""",
        });
        ContentLoader loader = new(content.Root, [typeof(Engine).Assembly, typeof(SOPlayerWeapon).Assembly]);
        AssetMenuEntry weapon = AssetCreator.Menu(loader).Single(e => e.Type == typeof(SOPlayerWeapon));

        // Failure is a null path plus a reason in the status, not an exception.
        Assert.Null(AssetCreator.Create(loader, weapon, out string status));

        Assert.Equal("could not create a new Weapon: _projectile may not be empty and content has no template whose root holds a Bullet", status);
        // Passes when the assets folder is missing or when it exists but is empty; a leftover file
        // of any kind fails it.
        Assert.False(Directory.Exists(Path.Combine(content.Root, "assets")) && Directory.EnumerateFileSystemEntries(Path.Combine(content.Root, "assets")).Any());
    }

    [Fact]
    public void ARequiredListIsGivenOneItem()
    {
        // Red is listed first but Blue is expected below, so the pick does not follow the order in
        // which the files are listed here.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["assets/fish/Red.json"] = """{ "type": "FxFishData", "_life": 3 }""",
            ["assets/fish/Blue.json"] = """{ "type": "FxFishData", "_life": 4 }""",
        });
        ContentLoader loader = content.Loader();

        string? path = AssetCreator.Create(loader, new AssetMenuEntry(typeof(FxSchoolData), "School", "School", 0), out string status);

        Assert.Equal("assets/School.json", path);
        Assert.Contains("_members set to assets/fish/Blue.json", status, StringComparison.Ordinal);
        // Loaded through a second loader, so the reference is resolved from the written file.
        FxSchoolData school = content.Loader().LoadAsset<FxSchoolData>(path!);
        Assert.Equal("Blue", Assert.Single(school.Members).AssetName);
    }
}

/// <summary>An asset kind whose list of fish may not be empty (not in the menu: the entry is made by hand).</summary>
[Collection(ProcessWide.Name)]
public class FxSchoolData : DataAsset
{
    /// <summary>
    /// Required makes an empty list invalid, so the creator must put one item in for the new asset
    /// to load.
    /// </summary>
    [Authored(Required = true)]
    private List<FxFishData> _members = new();

    public IReadOnlyList<FxFishData> Members => _members;
}
