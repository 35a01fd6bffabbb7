/*
 * Checks the first level as a player meets it: the diver's place, the welcome window and its close
 * button, the layers that stop rays, and the values in the data assets. The scene tests boot an
 * engine on a FakeInput and advance it by hand, one Frame call at a time. A touch added to the
 * fake is seen by the next Frame, so each phase of a press is followed by its own frame. The asset
 * test uses only a ContentLoader and starts no engine.
 */
using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Physics;
using Velmora.Platform.UI;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Game.Level;

/// <summary>The shipped level, loaded from content/ as the game loads it.</summary>
[Collection(ProcessWide.Name)]
public class Level01Tests
{
    /// <summary>
    /// Compared whole, including the line break and the space after it. LevelWrapperTests expects
    /// the same string, so a change of wording has to be made in both.
    /// </summary>
    private const string Welcome =
        "Welcome to Velmora.\n This game intends to be a mix of sea exploring and survival, but now it is just a demo version with very few features. I want to see if there is any demand for this kind of games. If I see this demand, i will definitely finish it, by adding more levels, more weapons, base-building and submarines. For now you can swim here, in this level and shoot some fish. Have a nice day!";

    private static ContentLoader Loader() => RepoContent.Loader();

    [Fact]
    public void TheLevelStartsWithTheDiverFirstAndAWelcomeThatItsButtonCloses()
    {
        var input = new FakeInput { Width = 1920, Height = 1080 };
        Engine engine = RepoContent.Boot(input: input);
        // The diver must be spawned and the window opened before anything below is looked up.
        for (int i = 0; i < 5; i++)
        {
            engine.Frame(1f / 60f);
        }

        GameObject first = engine.Scene.RootObjects[0];
        Assert.Equal("Player", first.Name);
        Assert.NotNull(first.GetComponent<Player>());
        Assert.Same(first, LevelWrapper.CurrentLevel!.Player!.GameObject);
        Assert.Equal(new Vector3(0f, -3f, 0f), first.Transform.Position);

        Transform windows = engine.Scene.Find("UI/Windows")!.Transform;
        WindowMessage window = windows.GetChild(0).GameObject.GetComponent<WindowMessage>()!;
        Assert.Equal(Welcome, window.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Vector2.Zero, window.TransformCached.AnchoredPosition);

        // The button's pivot is its bottom centre, in screen pixels.
        Vector3 button = window.Transform.Find("Content/Close Button")!.Position;
        // Thirty pixels right and twenty up from the bottom centre moves the press off the
        // button's lower edge and into its area.
        var press = new Vector2(button.X + 30f, button.Y + 20f);
        // Both phases use finger 0 at the same point, so they read as one tap. The frame between
        // them lets the press be seen before the release.
        input.Touches.Add(new Touch(0, press, TouchPhase.Began));
        engine.Frame(1f / 60f);
        input.Touches.Add(new Touch(0, press, TouchPhase.Ended));
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);

        Assert.True(window.GameObject.IsDestroyed);
        Assert.Equal(0, windows.ChildCount);
        // The tap was meant for the button, so it must not also move the fire stick.
        Assert.Equal(Vector3.Zero, InputManager.FireStick);
    }

    [Fact]
    public void RocksAndSeabedStopRaysOnTheirOwnLayers()
    {
        Engine engine = RepoContent.Boot(input: new FakeInput { Width = 1920, Height = 1080 });
        engine.Frame(1f / 60f);

        Transform rock = engine.Scene.Find("Rocks/Rock 6")!.Transform;
        // Starting 40 units above the rock's centre with only the Rocks layer in the mask, the ray
        // cannot be answered by the seabed. The hit must be this very rock, on its upper side.
        Vector3 above = rock.Position + new Vector3(0f, 40f, 0f);
        int rocks = Layers.GetMask("Rocks");
        Assert.True(PhysicsQueries.Raycast(above, -Vector3.UnitY, out RaycastHit hit, 100f, rocks));
        Assert.Same(rock.GameObject, hit.Collider!.GameObject);
        Assert.True(hit.Point.Y > rock.Position.Y);

        // Between the rocks, straight down, the seabed's top is found.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 0f, -5f), -Vector3.UnitY, out RaycastHit floor, 100f, Layers.GetMask("Default")));
        // The last argument is a number of decimal places, so the height is compared after
        // rounding to three.
        Assert.Equal(-20f, floor.Point.Y, 3);
    }

    [Fact]
    public void TheDataAssetsLoadAndABlankFishNameTakesTheFileName()
    {
        // One loader serves all the loads, and the fish loaded on its own must equal an entry of
        // the level's list.
        ContentLoader loader = Loader();
        SOLevel level = loader.LoadAsset<SOLevel>("assets/Level01.json");
        SOFish yellow = loader.LoadAsset<SOFish>("assets/fish/Yellow.json");

        Assert.Equal("Yellow", yellow.Name);
        Assert.Contains(yellow, level.FishForSpawners);
        Assert.Contains(level.FishForSpawners, f => f.CreatureSize == SOSeaCreature.CreatureSizeTypes.SmallMedium);
        Assert.Equal(1f, loader.LoadAsset<SOMainSettings>("assets/MainSettings.json").UnitToMetr);
        Assert.Equal("Harpoon", loader.LoadAsset<SOPlayerWeapon>("assets/weapons/Harpoon.json").Name);
    }
}
