/*
 * Boots the repository's content, runs it at a fixed step for 3000 frames (3000 / 60 = 50
 * seconds), then checks where each fish ended up and how it moves. Private fields are read by name
 * through Authoring, so renaming one in the fish class breaks the test.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Fish;

/// <summary>The shipped level's schools, left to swim on their own.</summary>
[Collection(ProcessWide.Name)]
public class Level01FishTests
{
    [Fact]
    public void AfterFiftySecondsEveryFishIsNearItsAreaAtItsKindsSpeedAndNeverMovesAlongX()
    {
        Engine engine = RepoContent.Boot();
        for (int i = 0; i < 3000; i++)
        {
            engine.Frame(1f / 60f);
        }

        List<SingleFishAIBase> school = engine.Scene.FindObjectsOfType<SingleFishAIBase>();

        // Four groups of at least five.
        Assert.True(school.Count >= 20, $"{school.Count} fish");
        foreach (SingleFishAIBase fish in school)
        {
            // The allowance past the radius is one detectionRadius. The centre is a plain sum of
            // position and local centre, which holds for an area without rotation or scale.
            SphereCollider area = Assert.IsType<SphereCollider>(Authoring.Get<Collider>(fish, "_boundsCollider"));
            Vector3 centre = area.Transform.Position + area.Center;
            Vector3 p = fish.TransformCached.Position;
            Assert.True(Vector3.Distance(centre, p) <= area.Radius + fish.detectionRadius, $"{fish.Name} at {p}, area {centre} radius {area.Radius}");

            Vector3 velocity = Authoring.Get<Vector3>(fish, "velocity");
            Assert.Equal(fish.FishData.Speed, velocity.Length(), 4);
            Assert.Equal(0f, velocity.X);
            Assert.Equal(0f, fish.GetComponent<Rigidbody>()!.Velocity.X);
        }
    }
}
