/*
 * Checks what LevelWrapper does as a level starts, and the gizmo and depth it offers apart from
 * that. Most tests build a LevelScene, which loads the objects but leaves the level's first frame
 * to the test. Subscribing between the constructor and the first Frames call is therefore in time
 * to hear OnLevelLoaded. Fish spawners are the exception: they are prepared while the scene loads,
 * before any such call. The depth test needs no scene and uses a LevelWrapper on its own.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Level;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// LevelWrapper.CurrentLevel and Gizmos.Shapes are static, so two levels running at once would
/// overwrite each other's results.
/// </summary>
[Collection(ProcessWide.Name)]
public class LevelWrapperTests
{
    private const string Welcome =
        "Welcome to Velmora.\n This game intends to be a mix of sea exploring and survival, but now it is just a demo version with very few features. I want to see if there is any demand for this kind of games. If I see this demand, i will definitely finish it, by adding more levels, more weapons, base-building and submarines. For now you can swim here, in this level and shoot some fish. Have a nice day!";

    [Fact]
    public void TheLevelStartsOnceAndALateSubscriberIsNeverCalled()
    {
        var scene = new LevelScene();
        int raised = 0;
        Vector3? diverAtRaise = null;
        // The position is taken inside the handler to prove the order: the diver must already
        // stand at the spawn point when the event is raised. Were it raised earlier, this would
        // hold null or the origin.
        scene.Level.OnLevelLoaded += () =>
        {
            raised++;
            diverAtRaise = scene.Level.Player?.Transform.Position;
        };

        scene.Frames(1);
        int late = 0;
        // Added after the level has started. The event is not replayed for newcomers, so the count
        // stays 0 through three more frames.
        scene.Level.OnLevelLoaded += () => late++;
        scene.Frames(3);

        Assert.Equal(1, raised);
        Assert.Equal(LevelScene.SpawnPoint, diverAtRaise);
        Assert.Equal(0, late);
        Assert.Same(scene.Level, LevelWrapper.CurrentLevel);
    }

    [Fact]
    public void TheDiverIsInitialisedAtTheOriginThenPlacedAndPutFirst()
    {
        var scene = new LevelScene();
        scene.Frames(2);

        RecordingPlayer diver = scene.Diver;
        // Whatever Initialize reads from the transform is the origin and not the spawn point (0,
        // 4, -7), because the move comes afterwards.
        Assert.Equal(Vector3.Zero, diver.InitializedAt);
        Assert.Equal(LevelScene.SpawnPoint, diver.Transform.Position);
        Assert.Equal("Player", diver.GameObject.Name);
        // The diver is made after the five roots that LevelScene loads, so it has to be moved to
        // the front to be first.
        Assert.Same(diver.GameObject, scene.Engine.Scene.RootObjects[0]);

        // Its own start calls Initialize again, which must not subscribe twice.
        Assert.Equal(2, diver.InitializeCalls);
        // Reads the delegate behind the event by its name. A second subscription would show as a
        // second entry, and the diver would then handle each change of the fire stick twice.
        Delegate handlers = Authoring.Get<Delegate>(scene.Input, "OnFireStickStateChanged");
        Assert.Single(handlers.GetInvocationList());
    }

    [Fact]
    public void TheWelcomeMessageOpensWithTheExactText()
    {
        var scene = new LevelScene();
        scene.Frames(1);

        Assert.Equal(1, scene.WindowsContainer.ChildCount);
        WindowMessage window = scene.WindowsContainer.GetChild(0).GameObject.GetComponent<WindowMessage>()!;
        Assert.Equal(Welcome, window.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Vector2.Zero, window.TransformCached.AnchoredPosition);
    }

    /// <summary>
    /// The HUD is hidden only when it has a controller. The third row asks for that with one and
    /// the HUD goes inactive; the fourth asks without one, and the HUD stays active while the level
    /// starts as usual.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, true)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(false, true, false, true, true)]
    public void ScreenshotSwitchesHideTheDiverOrTheHud(
        bool deactivatePlayer, bool deactivateUI, bool withUIController, bool diverActive, bool hudActive)
    {
        var scene = new LevelScene(withUIController, level =>
        {
            level.ForScreens_DeactivatePlayer = deactivatePlayer;
            level.ForScreens_DeactivateUI = deactivateUI;
        });
        bool playerSetAtRaise = false;
        scene.Level.OnLevelLoaded += () => playerSetAtRaise = scene.Level.Player != null;

        scene.Frames(1);

        Assert.True(playerSetAtRaise);
        // Hiding the diver must not skip its setup: it is still initialised at the origin, placed
        // at the spawn point and known to the level when the event is raised.
        Assert.Equal(Vector3.Zero, scene.Diver.InitializedAt);
        Assert.Equal(LevelScene.SpawnPoint, scene.Diver.Transform.Position);
        Assert.Equal(diverActive, scene.Diver.GameObject.ActiveSelf);
        Assert.Equal(hudActive, scene.Hud.ActiveSelf);
        Assert.Equal(1, scene.WindowsContainer.ChildCount);
    }

    [Fact]
    public void InactiveSpawnersAreSkippedAndLeftOutOfTheFoundList()
    {
        var journal = new List<string>();
        GameObject Spawner(string name, bool active = true)
        {
            var go = new GameObject(name);
            go.AddComponent<RecordingSpawner>().Journal = journal;
            go.SetActive(active);
            return go;
        }

        GameObject a = Spawner("A");
        GameObject b = Spawner("B", active: false);
        GameObject parent = Spawner("Parent", active: false);
        GameObject c = Spawner("C");
        // C is active itself but inactive in the hierarchy, because its parent is. It enters the
        // scene through that parent and so is not passed as a root.
        c.Transform.SetParent(parent.Transform);
        GameObject d = Spawner("D");
        GameObject e = Spawner("E");
        FishGroupSpawner Of(GameObject go) => go.GetComponent<FishGroupSpawner>()!;

        // The list leaves out D, which is active, and includes B and C, which are not. Only A and
        // E are both listed and active, so only they are prepared, in list order.
        var scene = new LevelScene(
            configure: level => level.Set("_spawners", new List<FishGroupSpawner> { Of(a), Of(b), Of(c), Of(e) }),
            extraRoots: [a, b, parent, d, e]);

        // Fish are placed before the level's first frame, by the listed active spawners only.
        Assert.Equal(["A", "E"], journal);
        Assert.Same(scene.LevelData, a.GetComponent<RecordingSpawner>()!.Received);

        // Searching the scene replaces the list instead of adding to it: D comes in, while B and C
        // drop out.
        scene.Level.Editor_FindSpawners();
        Assert.Equal([Of(a), Of(d), Of(e)], Authoring.Get<List<FishGroupSpawner>>(scene.Level, "_spawners"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TheFishBoundsAreDrawnAsAYellowWireBoxWhenAsked(bool drawBounds, bool withLevelData, bool drawn)
    {
        // The callback runs inside the constructor, before the scene variable is assigned, so it
        // has to reach the level data through its own parameter.
        var scene = new LevelScene(configure: level =>
        {
            level.Set("_DrawBounds", drawBounds);
            level.Set("_levelData", withLevelData ? level.LevelData : null);
        });
        scene.LevelData.Set("_interactiveFishBounds", new Aabb(new Vector3(0f, -5f, 20f), new Vector3(1f, 8f, 30f)));

        scene.Engine.Scene.DrawGizmos();

        // An Aabb is given as a centre and half sizes, while the shape holds full sizes, so (1, 8,
        // 30) is expected as (2, 16, 60). With the switch off or no level data, nothing is drawn.
        GizmoShape[] expected = drawn
            ? [new GizmoShape(GizmoKind.WireBox, new Vector3(0f, -5f, 20f), new Vector3(2f, 16f, 60f), new Rgba(1f, 0.92156863f, 0.015686275f))]
            : [];
        Assert.Equal(expected, Gizmos.Shapes);
    }

    [Theory]
    [InlineData(1f, 8f, 2f)]
    [InlineData(1f, 10f, 0f)]
    [InlineData(1f, 12f, 2f)]
    [InlineData(0.5f, 4f, 3f)]
    public void DepthIsTheDistanceFromTheSurfaceInMetres(float unitToMetre, float height, float depth)
    {
        var level = new LevelWrapper
        {
            FORNOW_Settings = new SOMainSettings().Set("_unitToMeter", unitToMetre),
            FORNOW_WaterLevel = 10f,
        };

        // The vertical distance to the water level of 10, times the metres in a unit: a height of
        // 4 at 0.5 gives 6 × 0.5 = 3. A height of 12, above the surface, gives 2 and not -2. The x
        // and z values play no part.
        Assert.Equal(depth, level.GetDepthFromPosition(new Vector3(5f, height, -3f)));
    }
}
