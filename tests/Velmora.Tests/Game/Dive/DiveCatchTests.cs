/*
 * Plays the shipped level and checks what happens when fish die: the catch records them, popups
 * show their points, and the spawner refills its group. Each test boots the real content, steps
 * three frames so that the fish are placed, kills chosen fish with Die and steps on. Counting and
 * restocking show up in the frames after a death, so the tests step before they read the results.
 * A spawner waits until no more than half of its placed fish are alive, then fills up to the
 * placed number.
 */
using Velmora.Game.Dive;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;

namespace Velmora.Tests.Game.Dive;

/// <summary>The shipped level's catch and its schools' restocking, played in process.</summary>
[Collection(ProcessWide.Name)]
public class DiveCatchTests
{
    private static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Dead fish can still be found in the scene while they are marked OnDelete, so they are
    /// filtered out here.
    /// </summary>
    private static List<SingleFishAIBase> Live(Engine engine) =>
        engine.Scene.FindObjectsOfType<SingleFishAIBase>().Where(f => !f.OnDelete).ToList();

    [Fact]
    public void AKillCountsItsKindsPointsAndShowsAPlusNThatGoesAway()
    {
        Engine engine = RepoContent.Boot();
        Frames(engine, 3);
        DiveCatch dive = engine.Scene.FindObjectOfType<DiveCatch>()!;
        SingleFishAIBase first = Live(engine)[0];
        // A fish of another kind is needed, so that the kinds and their counts get two entries
        // below.
        SingleFishAIBase second = Live(engine).First(f => f.FishData != first.FishData);

        first.Die();
        Frames(engine, 1);
        second.Die();
        // The first fish is killed again on purpose. The total must stay at 2, so a second Die on
        // the same fish counts nothing.
        first.Die();
        Frames(engine, 1);

        Assert.Equal(2, dive.Kills);
        Assert.Equal(first.FishData.Points + second.FishData.Points, dive.Points);
        Assert.Equal([first.FishData, second.FishData], dive.Kinds);
        // Counts runs parallel to Kinds: the entry at an index belongs to the kind at that index,
        // in the order of the first kills.
        Assert.Equal([1, 1], dive.Counts);
        CatchPopup[] popups = [.. engine.Scene.FindObjectsOfType<CatchPopup>()];
        Assert.Equal(2, popups.Length);
        Assert.Contains(popups, p => p.GetComponent<Velmora.Platform.UI.Text>()!.Value == "+" + first.FishData.Points);

        // 90 frames are 1.5 seconds, by which time both popups must have removed themselves.
        Frames(engine, 90);
        Assert.Empty(engine.Scene.FindObjectsOfType<CatchPopup>());
        Assert.Equal("2 fish", engine.Scene.Find("HUD/Catch/Kills Value")!.GetComponent<Velmora.Platform.UI.Text>()!.Value);
    }

    [Fact]
    public void KindsAreWorthMoreTheBiggerTheyAre()
    {
        Velmora.Platform.Content.ContentLoader loader = RepoContent.Loader();
        int Points(string kind) => loader.LoadAsset<SOFish>($"assets/fish/{kind}.json").Points;
        Assert.True(Points("Grouper") > Points("Red"));
        Assert.True(Points("Red") > Points("Yellow"));
        // A newly made SOFish is worth 10 points before any asset sets a value.
        Assert.Equal(10, new SOFish().Points);
    }

    [Fact]
    public void ASpawnerHalfEmptiedIsRestockedToWhatItPlacedAndNeverBeyond()
    {
        Engine engine = RepoContent.Boot(seed: 5);
        Frames(engine, 3);
        FishGroupSpawner spawner = engine.Scene.Find("Fish Spawners/Spawner B")!.GetComponent<FishGroupSpawner>()!;
        int placed = spawner.PlacedCount;
        Assert.Equal(placed, spawner.LiveFishCount);
        // ToList takes a copy, so the later comparison is with the list as it was now and not with
        // the same object.
        var activeBefore = Authoring.Get<List<SingleFishAIBase>>(spawner, "_activeFish").ToList();

        // One short of half: nothing comes yet.
        var own = Live(engine).Where(f => Authoring.Get<object>(f, "_boundsCollider") == spawner.GetComponent<Velmora.Platform.Physics.Collider>()).ToList();
        // Leaves the smallest number that is still above half. With 9 placed, 5 stay and 4 die;
        // with 8 placed, 5 stay and 3 die.
        int keep = (placed / 2) + 1;
        foreach (SingleFishAIBase fish in own.Skip(keep))
        {
            fish.Die();
        }

        Frames(engine, 2);
        Assert.Equal(keep, spawner.LiveFishCount);
        Assert.Empty(spawner.RestockedFish);

        // This death brings the group down to half or just below, and the refill follows. With 9
        // placed, 4 are left.
        own[0].Die();
        Frames(engine, 2);
        Assert.Equal(placed, spawner.LiveFishCount);
        // The refill replaces all the dead: with 9 placed and 5 kept, 9 - 5 + 1 = 5 fish come.
        Assert.Equal(placed - keep + 1, spawner.RestockedFish.Count);
        Assert.All(spawner.RestockedFish, f => Assert.Contains(f.FishData, spawner.PlacedKinds));
        // Neither the deaths nor the refill change the _activeFish list; restocked fish are listed
        // apart from it, in RestockedFish.
        Assert.Equal(activeBefore, Authoring.Get<List<SingleFishAIBase>>(spawner, "_activeFish"));

        // A further restock has no room, however many it is asked for.
        Assert.Equal(0, spawner.Restock(100, default));
        Assert.Equal(placed, spawner.LiveFishCount);

        // Restocked fish die and come back too, still within the count.
        foreach (SingleFishAIBase fish in spawner.RestockedFish.ToList())
        {
            // The loop walks a copy, so it holds even if a death changes RestockedFish.
            fish.Die();
        }

        // One of the fish first placed dies too, which takes the group clearly below half. With 9
        // placed, 3 are left before the refill.
        own[1].Die();
        Frames(engine, 2);
        Assert.Equal(placed, spawner.LiveFishCount);
    }

    [Fact]
    public void RestockedFishComeOutOfTheCamerasViewWhereTheAreaAllowsIt()
    {
        // Spawner B's placement sphere reaches past the right edge of the view from the spawn point.
        Engine engine = RepoContent.Boot(seed: 2);
        Frames(engine, 3);
        FishGroupSpawner spawner = engine.Scene.Find("Fish Spawners/Spawner B")!.GetComponent<FishGroupSpawner>()!;
        foreach (SingleFishAIBase fish in Live(engine).Where(f => Authoring.Get<object>(f, "_boundsCollider") == spawner.GetComponent<Velmora.Platform.Physics.Collider>()))
        {
            // The whole group is killed, so every place has to be refilled and RestockedFish
            // reaches PlacedCount.
            fish.Die();
        }

        Frames(engine, 2);
        Assert.Equal(spawner.PlacedCount, spawner.RestockedFish.Count);
        Velmora.Platform.Rendering.Camera camera = Velmora.Platform.Rendering.Camera.Main!;
        // A screen X beyond the width lies past the right edge, the side where this spawner has
        // room outside the view.
        Assert.All(spawner.RestockedFish, f => Assert.True(camera.WorldToScreenPoint(f.TransformCached.Position).X > Screen.Width, $"{f.TransformCached.Position} is in view"));
    }
}
