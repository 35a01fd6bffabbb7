using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Fish;

/// <summary>A fish that has left its area, or the water, heads back; inside both it steers as it always has.</summary>
[Collection(ProcessWide.Name)]
public class StrayFishTests
{
    private static readonly Vector3 s_centre = new(0f, -3f, 4f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, found {actual}");

    private static Vector3 Home(Vector3 from) => Vector3.Normalize(new Vector3(0f, s_centre.Y - from.Y, s_centre.Z - from.Z));

    private static void RunningLevelWithSurfaceAt(float waterLevel)
    {
        LevelWrapper level = new GameObject("Level").AddComponent<LevelWrapper>();
        level.FORNOW_WaterLevel = waterLevel;
        LevelWrapper.CurrentLevel = level;
    }

    /// <summary>Outside an area of radius 5: behind it heading away (what the ahead test cannot see), beside it, and already heading in.</summary>
    [Theory]
    [InlineData(0f, -12f, -1f)]
    [InlineData(0f, 20f, 1f)]
    [InlineData(-14f, 4f, 1f)]
    [InlineData(0f, -12f, 1f)]
    public void AFishOutsideItsAreaHeadsForTheCentreAtItsSpeed(float y, float z, float headingZ)
    {
        var scene = new FishScene();
        SphereCollider area = scene.Area(s_centre, 5f);
        ProbeFish fish = scene.Fish(new Vector3(-0.3f, y, z), VectorMath.LookRotation(new Vector3(0f, 0f, headingZ)), area: area);

        scene.Frames(1);

        // From where the frame's physics step left it; the way home has no x, even for a fish off the plane.
        Vector3 home = Home(fish.TransformCached.Position);
        Near(home * fish.MaxVelocity, fish.Velocity, 1e-4f);
        Near(home, fish.TransformCached.Forward, 1e-4f);
        Assert.True(Authoring.Get<bool>(fish, "_strayed"));
    }

    [Fact]
    public void APushedOutFishComesBackAndThenSteersByItsAreaAgain()
    {
        var scene = new FishScene(seed: 4);
        SphereCollider area = scene.Area(s_centre, 6f);

        // Forty units out, heading away: before, it swam on for good. Home in 400 frames at 0.1 a frame.
        ProbeFish fish = scene.Fish(s_centre + new Vector3(0f, 0f, 40f), area: area, configure: f => f.detectionRadius = 4f);

        float farthest = 0f;
        for (int i = 0; i < 900; i++)
        {
            scene.Frames(1);
            if (i >= 600)
            {
                farthest = MathF.Max(farthest, Vector3.Distance(s_centre, fish.TransformCached.Position));
            }
        }

        Assert.True(farthest <= 6f + 0.5f, $"{farthest} from the centre");
        Assert.False(Authoring.Get<bool>(fish, "_strayed"));
        Assert.Equal(0f, fish.Velocity.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AFishAboveTheWaterWithoutAnAreaDivesAtFortyFiveDegreesKeepingItsSide(float headingZ)
    {
        var scene = new FishScene();
        RunningLevelWithSurfaceAt(10f);
        ProbeFish fish = scene.Fish(new Vector3(0f, 11f, 0f), VectorMath.LookRotation(new Vector3(0f, 0.6f, 0.8f * headingZ)), sphereSpawner: false);

        scene.Frames(1);

        Near(Vector3.Normalize(new Vector3(0f, -1f, headingZ)) * fish.MaxVelocity, fish.Velocity, 1e-4f);
    }

    [Fact]
    public void AFishAboveTheWaterHeadsForItsAreaWhenItHasLeftIt()
    {
        var scene = new FishScene();
        RunningLevelWithSurfaceAt(10f);
        SphereCollider area = scene.Area(s_centre, 5f);
        ProbeFish fish = scene.Fish(new Vector3(0f, 12f, 10f), area: area);

        scene.Frames(1);

        Near(Home(fish.TransformCached.Position) * fish.MaxVelocity, fish.Velocity, 1e-4f);
    }

    [Theory]
    [InlineData(false, 11f)]
    [InlineData(true, 9f)]
    public void WithoutARunningLevelOrBelowTheSurfaceTheWaterChangesNothing(bool level, float y)
    {
        var scene = new FishScene();
        if (level)
        {
            RunningLevelWithSurfaceAt(10f);
        }

        ProbeFish fish = scene.Fish(new Vector3(0f, y, 0f), sphereSpawner: false);
        Vector3 before = fish.Velocity;

        scene.Frames(1);

        Assert.Equal(before, fish.Velocity);
        Assert.False(Authoring.Get<bool>(fish, "_strayed"));
    }
}
