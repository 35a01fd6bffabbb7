/*
 * Checks how fish spawners choose kinds, size their groups and place fish in the level.
 * SpawnerScene provides a fresh engine, a seeded generator and the running level; a test adds a
 * spawner, calls PrepareForLevel and inspects the groups, the fish in the scene or the spawner's
 * own list. Choices are random, so some tests run over a fixed set of seeds, while others count
 * draws: they compare the game generator's next value with that of a replica advanced by the
 * expected number. The counts depend on the order and number of draws, so another draw in a
 * spawner changes them.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Tests.Game.Level;
using Velmora.Tests.Platform.Core;
using Food = Velmora.Game.Level.SOSeaCreature.FoodChainPosition;
using Size = Velmora.Game.Level.SOSeaCreature.CreatureSizeTypes;

namespace Velmora.Tests.Game.Fish;

/// <summary>A running level (controller and data) in a fresh engine, without the rest of a level scene.</summary>
internal sealed class SpawnerScene
{
    public static readonly Aabb LevelBox = new(new Vector3(0f, -5f, 0f), new Vector3(1f, 14f, 55f));

    public SpawnerScene(int seed = 0, bool running = true, bool withData = true, params SOSeaCreature[] levelKinds)
    {
        Engine = GameStatics.NewEngine();
        // Seeded before a spawner exists, so the draws of PrepareForLevel are the first ones taken
        // from this seed.
        Engine.Context.Random.Seed(seed);
        Layers.IgnoreLayerCollision(Layers.NameToLayer("Fish"), Layers.NameToLayer("Fish"));
        LevelData = new SOLevel().Set("_fishForSpawners", levelKinds).Set("_interactiveFishBounds", LevelBox);
        if (running)
        {
            // CurrentLevel is static and so shared by the whole process. A level can run without
            // data, which is a different fault from no level at all.
            LevelWrapper.CurrentLevel = new LevelWrapper().Set("_levelData", withData ? LevelData : null);
        }
    }

    public Engine Engine { get; }

    public SOLevel LevelData { get; }

    /// <summary>
    /// Finds the fish of every group, whereas Active below reads the spawner's own list, which
    /// holds only the group placed last.
    /// </summary>
    public List<SingleFishAIBase> Placed => Engine.Scene.FindObjectsOfType<SingleFishAIBase>();

    public static List<SingleFishAIBase> Active(FishGroupSpawner spawner) => Authoring.Get<List<SingleFishAIBase>>(spawner, "_activeFish");

    public T Spawner<T>(int minTypes = 1, float distance = 10f, Vector3 position = default, SOFish?[]? own = null)
        where T : FishGroupSpawner, new()
    {
        var go = new GameObject("Spawner");
        go.Transform.Position = position;
        // The fields are set before the object joins the scene. With no kinds of its own the
        // spawner turns to the level's list. Preparing it is left to the test.
        T spawner = go.AddComponent<T>()
            .Set("_fishTemplates", own ?? [])
            .Set("_minFishTypesInSpawner", minTypes)
            .Set("_spawnBoundsDistance", distance);
        Engine.Scene.Add(go);
        return spawner;
    }
}

[Collection(ProcessWide.Name)]
public class FishSpawnerTests
{
    /// <summary>
    /// Twelve fixed seeds: the runs repeat exactly, yet vary enough for each expected outcome to
    /// turn up.
    /// </summary>
    private static readonly int[] s_seeds = Enumerable.Range(0, 12).ToArray();

    private static List<(int Amount, SOFish Kind)> Groups(SpawnerScene scene, int minTypes, SOFish?[]? own = null, Action<GroupRecorder>? configure = null)
    {
        GroupRecorder spawner = scene.Spawner<GroupRecorder>(minTypes, own: own);
        // Filters have to be set before PrepareForLevel, which chooses the kinds within that one
        // call.
        configure?.Invoke(spawner);
        spawner.PrepareForLevel(scene.LevelData);
        return spawner.Groups;
    }

    /// <summary>
    /// The game's generator after <paramref name="draws"/> draws from <paramref name="seed"/>. Each draw, float
    /// or integer, takes one step of it, so its next value tells how many draws a placement made.
    /// </summary>
    private static RandomSource Replica(int seed, int draws)
    {
        // Built apart from the game's generator, so advancing it leaves the draws under test
        // alone.
        var replica = new RandomSource(seed);
        for (int i = 0; i < draws; i++)
        {
            _ = replica.Value;
        }

        return replica;
    }

    [Fact]
    public void OwnKindsAreAllUsedUnfilteredAndTheLevelsAreNot()
    {
        SOFish a = TestFish.Kind("A", food: Food.Carnivore);
        SOFish b = TestFish.Kind("B", food: Food.Vegetarian);
        SOFish c = TestFish.Kind("C", food: Food.Scavenger);
        foreach (int seed in s_seeds)
        {
            var scene = new SpawnerScene(seed, levelKinds: c);

            // Three things are tried at once: the empty entry is skipped, the filter would reject
            // both A and B but is not applied to own kinds, and the level's C would pass it but is
            // not used. Three kinds are asked for and the two there are suffice.
            List<(int Amount, SOFish Kind)> groups = Groups(scene, 3, [a, null, b], s => s.Set("_useFilters", true).Set("_fishTypeFilter", Food.Scavenger));

            Assert.Equal(["A", "B"], groups.Select(g => g.Kind.Name).Order());
        }
    }

    [Fact]
    public void TwoOfThreeLevelKindsAreTwoDifferentKindsAndEachCanComeFirst()
    {
        SOFish[] kinds = [TestFish.Kind("A"), TestFish.Kind("B"), TestFish.Kind("C")];
        var first = new HashSet<string>();
        foreach (int seed in s_seeds)
        {
            var scene = new SpawnerScene(seed, levelKinds: kinds);

            List<(int Amount, SOFish Kind)> groups = Groups(scene, 2);

            Assert.Equal(2, groups.Count);
            Assert.NotSame(groups[0].Kind, groups[1].Kind);
            first.Add(groups[0].Kind.Name!);
        }

        // Had the spawner simply walked the list, A would have come first for every seed.
        Assert.Equal(3, first.Count);
    }

    /// <summary>
    /// The columns are the minimum asked for, the kinds on offer, the groups made and the field
    /// afterwards. Asking for 5 of 2 gives 2 and leaves the field at 5; 0 is raised to 1 and
    /// stored; -1 is not raised and gives no group.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2, 5)]
    [InlineData(0, 2, 1, 1)]
    [InlineData(-1, 2, 0, -1)]
    [InlineData(2, 0, 0, 2)]
    public void MinimumKindsBoundTheGroupsByTheCandidates(int minTypes, int candidates, int groups, int readBack)
    {
        SOFish[] kinds = Enumerable.Range(0, candidates).Select(i => TestFish.Kind($"K{i}")).ToArray();
        var scene = new SpawnerScene(levelKinds: kinds);
        GroupRecorder spawner = scene.Spawner<GroupRecorder>(minTypes);

        spawner.PrepareForLevel(scene.LevelData);

        Assert.Equal(groups, spawner.Groups.Count);
        Assert.Equal(groups, spawner.Groups.Select(g => g.Kind).Distinct().Count());
        Assert.Equal(readBack, Authoring.Get<int>(spawner, "_minFishTypesInSpawner"));
    }

    [Fact]
    public void AKindListedTwiceCanComeTwice()
    {
        SOFish a = TestFish.Kind("A");
        var scene = new SpawnerScene();

        // Choosing uses up entries of the list, not kinds, so two entries of A allow two groups of
        // A.
        Assert.Equal(["A", "A"], Groups(scene, 2, [a, a]).Select(g => g.Kind.Name));
    }

    /// <summary>The level lists a carnivorous coral (a sea creature, not a fish kind) and an empty entry among its fish.</summary>
    [Theory]
    [InlineData(false, Food.Carnivore, "A B C")]
    [InlineData(true, Food.Carnivore, "A C")]
    [InlineData(true, Food.Vegetarian, "B")]
    [InlineData(true, Food.Scavenger, "")]
    public void LevelKindsAreFishKindsOnlyFilteredByFoodChainWhenAsked(bool useFilters, Food filter, string chosen)
    {
        SOSeaCreature coral = new Coral().Set("_foodChainType", Food.Carnivore);
        var scene = new SpawnerScene(
            levelKinds: [coral, TestFish.Kind("A", food: Food.Carnivore), null!, TestFish.Kind("B", food: Food.Vegetarian), TestFish.Kind("C", food: Food.Carnivore)]);

        // Asking for ten, more than there are, makes the spawner use every candidate, so the names
        // show exactly what passed. The coral is a carnivore and would pass the food filter; only
        // its type keeps it out.
        List<(int Amount, SOFish Kind)> groups = Groups(scene, 10, configure: s => s.Set("_useFilters", useFilters).Set("_fishTypeFilter", filter));

        Assert.Equal(chosen, string.Join(" ", groups.Select(g => g.Kind.Name).Order()));
    }

    /// <summary>
    /// The second column is the smallest group: SmallMedium has 5 to 7 fish, the other classes 6 to
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(Size.Tiny, 6)]
    [InlineData(Size.Small, 6)]
    [InlineData(Size.SmallMedium, 5)]
    [InlineData(Size.Medium, 6)]
    [InlineData(Size.Big, 6)]
    [InlineData(Size.Huge, 6)]
    public void GroupSizesDependOnTheSizeClass(Size size, int least)
    {
        SOFish kind = TestFish.Kind(size: size);
        var seen = new SortedSet<int>();
        // With 200 seeds each of the three amounts is sure to show up in practice, so the set
        // checks both ends of the range and the middle.
        for (int seed = 0; seed < 200; seed++)
        {
            var scene = new SpawnerScene(seed, levelKinds: kind);
            seen.Add(Groups(scene, 1).Single().Amount);
        }

        Assert.Equal([least, least + 1, least + 2], seen);
    }

    [Fact]
    public void FishLieInTheSlabBehindTheSpawnerFaceAlongZAndKeepTheirSpacing()
    {
        // A position away from the origin on all three axes shows whether offsets are taken from
        // the spawner.
        var spawnerAt = new Vector3(3f, -2f, 7f);
        SOFish kind = TestFish.Kind(speed: 2.5f, spacing: 1.5f);
        var facings = new HashSet<float>();
        Vector3 reach = Vector3.Zero;
        foreach (int seed in s_seeds)
        {
            var scene = new SpawnerScene(seed);
            FishSpawnerSphere spawner = scene.Spawner<FishSpawnerSphere>(position: spawnerAt, own: [kind]);
            SphereCollider area = spawner.GameObject.AddComponent<SphereCollider>();
            spawner.Set("_boundsCollider", area);

            spawner.PrepareForLevel(scene.LevelData);

            List<SingleFishAIBase> fish = SpawnerScene.Active(spawner);
            Assert.InRange(fish.Count, 6, 8);
            // There is one kind and so one group, which makes the spawner's list and the fish in
            // the scene the same, in the same order.
            Assert.Equal(fish, scene.Placed);
            for (int j = 0; j < fish.Count; j++)
            {
                Vector3 p = fish[j].TransformCached.Position;
                // A point on the sphere's surface can round to slightly more than 10, hence the
                // small allowance.
                Assert.True(Vector3.Distance(spawnerAt, p) <= 10f + 1e-4f, $"fish {j} at {p}");
                // The slab is half a unit thick and lies on the negative x side only. Pulling a
                // point into the sphere shortens its offset and so keeps it in the slab.
                Assert.InRange(p.X, spawnerAt.X - 0.5f, spawnerAt.X);
                // Collects the largest offset per axis over all seeds, for the check on how much
                // of the disc is used.
                reach = Vector3.Max(reach, Vector3.Abs(p - spawnerAt));
                // Each fish is compared with the earlier ones, which covers every pair once.
                for (int i = 0; i < j; i++)
                {
                    Assert.True(Vector3.Distance(p, fish[i].TransformCached.Position) >= 1.5f, $"fish {j} too near fish {i}");
                }

                Vector3 forward = fish[j].TransformCached.Forward;
                Assert.True(forward == Vector3.UnitZ || forward == -Vector3.UnitZ, $"fish {j} faces {forward}");
                facings.Add(forward.Z);

                // The bounds, the level's box and the kind's speed are handed to each fish as it
                // is placed.
                Assert.Same(area, Authoring.Get<Collider>(fish[j], "_boundsCollider"));
                Assert.Equal(SpawnerScene.LevelBox, Authoring.Get<Aabb>(fish[j], "_levelBounds"));
                Assert.Equal(2.5f, Authoring.Get<float>(fish[j], "maxVelocity"));
            }
        }

        Assert.Equal(2, facings.Count);

        // The whole disc is used, up and down as far as forward and back.
        Assert.True(reach.Y > 8f && reach.Z > 8f, $"reached {reach}");
    }

    /// <summary>
    /// With no room to spread (distance 0) every point is the spawner itself, so only the number of draws shows
    /// the spacing test: each fish at exactly its spacing (0) from the earlier ones takes its first point. Each
    /// fish draws its facing, then three numbers per point.
    /// </summary>
    [Fact]
    public void APointAtExactlyTheSpacingIsTaken()
    {
        const int seed = 3;
        var scene = new SpawnerScene(seed);
        var spawnerAt = new Vector3(0f, 1f, 2f);
        FishSpawnerSphere spawner = scene.Spawner<FishSpawnerSphere>(distance: 0f, position: spawnerAt, own: [TestFish.Kind(spacing: 0f)]);

        spawner.PrepareForLevel(scene.LevelData);

        List<SingleFishAIBase> fish = SpawnerScene.Active(spawner);
        Assert.InRange(fish.Count, 6, 8);
        Assert.All(fish, f => Assert.Equal(spawnerAt, f.TransformCached.Position));
        // Two draws go to the group (kind and amount), one per fish to its facing and three per
        // fish to its point: 6 fish make 2 + 6 + 18 = 26. If a distance equal to the spacing were
        // refused, later fish would draw more points and the values would differ.
        Assert.Equal(Replica(seed, 2 + fish.Count + (3 * fish.Count)).Value, Rng.Value);
    }

    [Fact]
    public void AFishThatCannotBeSpacedTakesTheLastOf64Points()
    {
        const int seed = 4;
        var scene = new SpawnerScene(seed);
        var spawnerAt = new Vector3(0f, 1f, 2f);
        // Two points in a sphere of radius 10 are at most 20 apart, so a spacing of 1000 can't be
        // met by any fish but the first, which has nothing to keep away from.
        FishSpawnerSphere spawner = scene.Spawner<FishSpawnerSphere>(position: spawnerAt, own: [TestFish.Kind(spacing: 1000f)]);

        spawner.PrepareForLevel(scene.LevelData);

        List<SingleFishAIBase> fish = SpawnerScene.Active(spawner);
        Assert.InRange(fish.Count, 6, 8);
        // The first fish takes one point, the others use up all 64: 6 fish make 1 + 5 × 64 = 321
        // points and 2 + 6 + 963 = 971 draws.
        int draws = 2 + fish.Count + (3 * (1 + ((fish.Count - 1) * 64)));
        Assert.Equal(Replica(seed, draws).Value, Rng.Value);

        // The last fish stands at the last point drawn: z, y and x of the final three draws, pulled into the sphere.
        RandomSource last = Replica(seed, draws - 3);
        // The order of these three calls must match the spawner's, z then y then x, or each number
        // lands on the wrong axis.
        float z = last.Range(-10f, 10f);
        float y = last.Range(-10f, 10f);
        var offset = new Vector3(last.Range(-0.5f, 0f), y, z);
        // A point outside the sphere is moved to its surface, not drawn again: (0, 10, 10) has
        // length 14.14 and becomes about (0, 7.07, 7.07).
        if (offset.Length() > 10f)
        {
            offset = Vector3.Normalize(offset) * 10f;
        }

        Assert.True(Vector3.Distance(spawnerAt + offset, fish[^1].TransformCached.Position) < 1e-5f);
    }

    [Fact]
    public void ASecondGroupReplacesTheListAndIsNotSpacedAgainstTheFirst()
    {
        // This seed places the unspaceable kind first; the second kind, spaced at 0, takes every first point.
        const int seed = 1;
        var scene = new SpawnerScene(seed);
        SOFish crowded = TestFish.Kind("Crowded", spacing: 1f);
        SOFish loose = TestFish.Kind("Loose", spacing: 0f);
        // Distance 0 puts every point on the spawner. A spacing of 1 then fails for each crowded
        // fish after the first, while a spacing of 0 is met at once.
        FishSpawnerSphere spawner = scene.Spawner<FishSpawnerSphere>(2, distance: 0f, own: [crowded, loose]);

        spawner.PrepareForLevel(scene.LevelData);

        List<SingleFishAIBase> placed = scene.Placed;
        int first = placed.Count(f => f.FishData == crowded);
        var second = placed.Where(f => f.FishData == loose).ToList();
        Assert.InRange(first, 6, 8);
        // The list holds the loose fish alone, although the crowded ones are still in the scene.
        Assert.Equal(second, SpawnerScene.Active(spawner));
        Assert.Same(loose, placed[^1].FishData);
        // Two draws for each of the two groups, one facing per fish and three per point. With 6
        // fish in each group that is 4 + 12 + 3 × (1 + 320 + 6) = 997.
        int draws = 4 + first + second.Count + (3 * (1 + ((first - 1) * 64) + second.Count));
        Assert.Equal(Replica(seed, draws).Value, Rng.Value);
    }

    [Fact]
    public void AWaypointSpawnerChoosesKindsAndPlacesNothing()
    {
        const int seed = 5;
        var scene = new SpawnerScene(seed, levelKinds: [TestFish.Kind("A"), TestFish.Kind("B")]);
        FishSpawnerWaypoints spawner = scene.Spawner<FishSpawnerWaypoints>(2);

        spawner.PrepareForLevel(scene.LevelData);

        Assert.Empty(scene.Placed);
        Assert.Empty(SpawnerScene.Active(spawner));
        // Two groups take two draws each for kind and amount, and nothing is drawn for facings or
        // points.
        Assert.Equal(Replica(seed, 4).Value, Rng.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyAnActiveSpawnerIsPreparedByTheLevel(bool active)
    {
        var go = new GameObject("Spawner");
        FishSpawnerSphere spawner = go.AddComponent<FishSpawnerSphere>()
            .Set("_fishTemplates", new SOFish?[] { TestFish.Kind() })
            .Set("_spawnBoundsDistance", 5f);
        go.SetActive(active);

        var scene = new LevelScene(
            configure: level => level.Set("_spawners", new List<FishGroupSpawner> { spawner }),
            extraRoots: [go]);

        // Every fish exists, and has started, before the level's first frame.
        List<SingleFishAIBase> fish = scene.Engine.Scene.FindObjectsOfType<SingleFishAIBase>();
        // No frame has been run since the scene was built, so the fish come from the level's own
        // start. An inactive spawner is passed over even though the level lists it.
        if (active)
        {
            Assert.InRange(fish.Count, 6, 8);
            Assert.Equal(fish, SpawnerScene.Active(spawner));
            Assert.All(fish, f => Assert.Equal(2f, Authoring.Get<float>(f, "currentLife")));
        }
        else
        {
            Assert.Empty(fish);
            Assert.Empty(SpawnerScene.Active(spawner));
        }
    }

    [Theory]
    [InlineData("kind without template")]
    [InlineData("template without fish")]
    [InlineData("no running level")]
    [InlineData("level without data")]
    public void WhatASpawnerCannotPlaceIsSkippedWithOneErrorLine(string fault)
    {
        // The case's text selects what is broken. The two level faults are built into the scene,
        // the two template faults are set on the kind below.
        var scene = new SpawnerScene(running: fault != "no running level", withData: fault != "level without data");
        SOFish kind = TestFish.Kind("Broken");
        if (fault == "kind without template")
        {
            kind.Set("_template", null);
        }
        else if (fault == "template without fish")
        {
            // The factory does produce an object, but one without a fish component, so the fault
            // shows only after the object has been made.
            kind.Set("_template", Template.FromFactory("Rock", () => new GameObject("Rock")));
        }

        FishSpawnerSphere spawner = scene.Spawner<FishSpawnerSphere>(own: [kind]);
        using (var log = new LogLines())
        {
            spawner.PrepareForLevel(scene.LevelData);
            // The frame runs while the log is still captured, so a line written late counts too.
            // One line is allowed for the whole group, not one per fish.
            scene.Engine.Frame(FishScene.Dt);
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
        }

        Assert.Empty(SpawnerScene.Active(spawner));
        // Only the spawner may be left: an object made from the template without a fish must be
        // gone from the scene by now.
        Assert.Equal([spawner.GameObject], scene.Engine.Scene.AllObjects);
    }
}
