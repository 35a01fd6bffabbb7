/*
 * Drives an engine from outside and checks three separate behaviours. The reload test compares the
 * first random value drawn by a freshly built component with the value its seed should give. The
 * touch test feeds scripted touches through a fake input source and compares what the static Input
 * shows with the engine's raw input frame. The last test compares projected points with pixels
 * worked out by hand.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game;

namespace Velmora.Tests.Platform.Core;

/// <summary>Building the running level afresh with a seed, keeping touches from the game, and the camera's projection.</summary>
public class LevelReloadTests
{
    private sealed class Draw : Component
    {
        public float First;

        /// <summary>
        /// Draws while the level is loading, so First matches the seed's first value just when
        /// seeding comes before Awake and nothing else draws in between.
        /// </summary>
        protected override void Awake() => First = Rng.Value;
    }

    private static List<GameObject> Level()
    {
        var go = new GameObject("Drawer");
        go.AddComponent<Draw>();
        return [go];
    }

    [Fact]
    public void AReloadBuildsTheLevelAgainAtTheFramesEndSeededAsAsked()
    {
        var engine = new Engine();
        engine.LoadScene("L", Level);
        Draw before = engine.Scene.FindObjectOfType<Draw>()!;

        // The request leaves the running level alone: the old component is still found until the
        // next frame has run.
        engine.RequestReload(42);
        Assert.Same(before, engine.Scene.FindObjectOfType<Draw>());
        engine.Frame(0.02f);
        Draw after = engine.Scene.FindObjectOfType<Draw>()!;
        Assert.NotSame(before, after);
        Assert.Equal(new RandomSource(42).Value, after.First);
        Assert.Equal(42, engine.Context.Random.CurrentSeed);

        // The same seed places the same way again.
        engine.RequestReload(42);
        engine.Frame(0.02f);
        Assert.Equal(after.First, engine.Scene.FindObjectOfType<Draw>()!.First);
    }

    [Fact]
    public void WithheldTouchesLiftTheFingersTheGameSawOnceAndReachOnlyTheUi()
    {
        var input = new FakeInput();
        var engine = new Engine(input);
        engine.LoadScene("L", () => []);
        input.Touches.Add(new Touch(3, new Vector2(10f, 20f), TouchPhase.Began));
        engine.Frame(0.02f);
        Assert.Single(Input.Touches);

        Input.TouchesWithheld = true;
        input.Touches.Add(new Touch(3, new Vector2(15f, 20f), TouchPhase.Moved));
        engine.Frame(0.02f);
        // The game last saw finger 3 at (10, 20), so its one Canceled touch carries that position
        // and not the new (15, 20). The raw frame still holds the move.
        Assert.Equal([new Touch(3, new Vector2(10f, 20f), TouchPhase.Canceled)], Input.Touches);
        Assert.Equal(TouchPhase.Moved, Assert.Single(engine.Context.Input.Frame.Touches).Phase);

        // Finger 4 begins while touches are withheld; the game never saw it, so there is nothing
        // to cancel.
        input.Touches.Add(new Touch(4, new Vector2(15f, 20f), TouchPhase.Began));
        engine.Frame(0.02f);
        Assert.Empty(Input.Touches);

        // A new level takes touches again.
        engine.LoadScene("L", () => []);
        input.Touches.Add(new Touch(4, new Vector2(16f, 20f), TouchPhase.Moved));
        engine.Frame(0.02f);
        Assert.False(Input.TouchesWithheld);
        Assert.Single(Input.Touches);
    }

    /// <summary>
    /// At 16 units, one unit covers 360 / 0.46630766 / 16, about 48.25 pixels, so the points land
    /// at (640, 360), (640, 408.25) and (688.25, 360).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(0f, 1f, 640f, 360f + (360f / 0.46630766f / 16f))]
    [InlineData(1f, 0f, 640f + (360f / 0.46630766f / 16f), 360f)]
    public void TheCameraProjectsAsItDraws(float z, float y, float screenX, float screenY)
    {
        var input = new FakeInput { Width = 1280, Height = 720 };
        var engine = new Engine(input);
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(16f, 0f, 0f);
        // A yaw of 270 degrees turns the camera from x = 16 to face the origin along negative X,
        // which puts positive Z on the right of the screen and gives a depth of 16.
        go.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        engine.LoadScene("L", () => [go]);
        engine.Frame(0.02f);

        // tan(25 degrees) = 0.46630766: at 16 units the half height of the view is 7.46 units.
        Vector3 p = camera.WorldToScreenPoint(new Vector3(0f, y, z));
        Assert.Equal(screenX, p.X, 2);
        Assert.Equal(screenY, p.Y, 2);
        Assert.Equal(16f, p.Z, 4);
    }
}
