/*
 * Checks the second level: its bounds against the first level's, the cave that blocks the diver's
 * way, the walls at both ends, and where the fish are after a long run. Boot fixes the seed at 1
 * and runs as many frames as the test asks for. The ray tests need only one frame before they
 * query physics. The fish test runs 600, then holds each fish's position against the level's
 * bounds, the fish's own sphere and every rock, using Inside for the rocks.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Game.Level;

/// <summary>The second level, deeper and narrower than the first, with a cave in the diver's plane.</summary>
[Collection(ProcessWide.Name)]
public class Level02Tests
{
    private const string Scene = "scenes/Level02.scene.json";

    private static Engine Boot(int frames)
    {
        Engine engine = RepoContent.Boot(Scene, new FakeInput { Width = 1280, Height = 720 }, seed: 1);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
        }

        return engine;
    }

    [Fact]
    public void TheDiverAndEveryFishStayInsideTheLevelAndOutOfTheRocks()
    {
        // At 1/60 of a second a frame this is ten seconds of swimming, so the positions checked
        // are ones the fish reached by moving and not just where they were placed.
        Engine engine = Boot(600);
        Aabb bounds = LevelWrapper.CurrentLevel!.LevelData!.BoundsForInteractiveFish;
        Aabb first = RepoContent.Loader().LoadAsset<SOLevel>("assets/Level01.json").BoundsForInteractiveFish;
        // Deeper means a lower bottom, and narrower a smaller extent along z. The first level's
        // asset is loaded for this comparison alone, without its scene.
        Assert.True(bounds.Min.Y < first.Min.Y && bounds.Extents.Z < first.Extents.Z, $"{bounds} against {first}");

        Vector3 diver = LevelWrapper.CurrentLevel.Player!.Transform.Position;
        Assert.True(bounds.Contains(diver), $"diver at {diver}");

        var rocks = new List<Collider>();
        engine.Scene.Find("Rocks")!.GetComponentsInChildren(rocks);
        List<SingleFishAIBase> school = engine.Scene.FindObjectsOfType<SingleFishAIBase>();
        // Without a minimum, the loop below would pass with no fish to check.
        Assert.True(school.Count >= 20, $"{school.Count} fish");
        foreach (SingleFishAIBase fish in school)
        {
            Vector3 p = fish.TransformCached.Position;
            Assert.True(bounds.Contains(p), $"{fish.Name} at {p}");
            SphereCollider area = Assert.IsType<SphereCollider>(Authoring.Get<Collider>(fish, "_boundsCollider"));
            // A fish may stray past its sphere by its own detection radius. With a sphere of
            // radius 4 and a detectionRadius of 1, a distance of 4.8 passes and 5.2 fails. The
            // centre is the transform's position plus the collider's offset, with no rotation or
            // scale applied.
            Assert.True(Vector3.Distance(area.Transform.Position + area.Center, p) <= area.Radius + fish.detectionRadius, $"{fish.Name} at {p}");
            foreach (Collider rock in rocks)
            {
                // For a rock spanning x from -3 to 2 and a fish at x = 0, the two rays hit after
                // 198 and 197 units, both short of the fish at 200, so it is inside. For a fish at
                // x = 5, the ray from the right would need 203 units, so it is outside.
                Assert.False(Inside(rock, p), $"{fish.Name} at {p} inside {rock.Name}");
            }
        }

        // The cave's school is of its own kind.
        Assert.All(engine.Scene.Find("Fish Spawners/Spawner A")!.GetComponent<FishSpawnerSphere>()!.PlacedKinds, k => Assert.Equal(SOSeaCreature.FoodChainPosition.Carnivore, k.FoodChainType));
    }

    [Theory]
    [InlineData(0f, -20f, -4f, 0f, -1f, 0f)] // the cave's roof, straight down from open water
    [InlineData(0f, -38f, -25f, 0f, 0f, 1f)] // its south foot, along the floor
    [InlineData(0f, -38f, 12f, 0f, 0f, 1f)] // the overhang's column, along the floor past the cave
    public void TheCaveStandsInTheDiversWay(float x, float y, float z, float dx, float dy, float dz)
    {
        Boot(1);
        // The ray is 15 units long, so the cave's roof must lie between y = -20 and -35, its south
        // foot between z = -25 and -10, and the column between z = 12 and 27.
        Assert.True(PhysicsQueries.Raycast(new Vector3(x, y, z), new Vector3(dx, dy, dz), out RaycastHit hit, 15f, Layers.GetMask("Rocks")));
        // The collider must sit on a direct child of "Rocks"; one nested deeper would fail.
        Assert.Equal("Rocks", hit.Collider!.Transform.Parent!.Name);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BothEndsAreClosedFromTheSeabedToTheSurface(float way)
    {
        Boot(1);
        int solid = Layers.GetMask("Default", "Rocks");
        // Fifty-five heights, one unit apart. Each ray runs from 29 to 35 units out along z, so
        // the wall must begin within that stretch.
        for (float y = -44.5f; y <= 9.5f; y += 1f)
        {
            Assert.True(PhysicsQueries.Raycast(new Vector3(0f, y, 29f * way), Vector3.UnitZ * way, 6f, solid), $"open at y = {y}");
        }
    }

    /// <summary>Inside a convex collider: rays from both sides along x reach it before they reach the point.</summary>
    private static bool Inside(Collider collider, Vector3 p) =>
        collider.Raycast(new Ray(p + (Vector3.UnitX * 200f), -Vector3.UnitX), out RaycastHit a, 200f)
        && collider.Raycast(new Ray(p - (Vector3.UnitX * 200f), Vector3.UnitX), out RaycastHit b, 200f)
        && a.Distance < 200f && b.Distance < 200f;
}
