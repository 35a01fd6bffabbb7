/*
 * Pins how static facades such as Time, Layers, Gizmos and Camera.Main follow the current engine.
 * Constructing an engine makes it current, Enter swaps in another until its scope is disposed, and
 * engines driven by concurrent tasks stay apart. The other tests check which shapes a frame leaves
 * behind, using one component that draws from Update and one that draws in the debug pass, and
 * which camera is main after a level change.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Core;

/// <summary>Draws one debug line in every Update, as game code drawing its aim would.</summary>
internal sealed class LineDrawer : Component
{
    protected override void Update() => Debug.DrawLine(Vector3.Zero, Vector3.UnitZ, Rgba.White);
}

/// <summary>Draws in the debug-drawing pass.</summary>
internal sealed class GizmoDrawer : Component
{
    protected override void OnDrawGizmos() => Gizmos.DrawWireSphere(Transform.Position, 1f);
}

public class EngineContextTests
{
    [Fact]
    public void ANewEngineStartsCleanWhateverTheLastOneChanged()
    {
        var used = new Engine();
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        used.Scene.Load([camera]);
        // State set through the facades from here on belongs to the used engine; if it leaked into
        // the next one, an assertion below would see it.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.01f;
        Application.IsEditor = true;
        Layers.SetName(3, "Reef");
        Layers.IgnoreLayerCollision(8, 8);
        PhysicsQueries.Gravity = Vector3.Zero;
        Rng.Seed(99);
        Gizmos.Color = Rgba.Black;
        Debug.DrawLine(Vector3.Zero, Vector3.One, Rgba.White);
        used.Frame(0.1f);
        // Shows that the first engine did have a main camera, so the null checked later is not
        // just a camera that never registered.
        Assert.NotNull(Camera.Main);

        var fresh = new Engine();

        Assert.Equal((0, 0f, 1f, Time.DefaultFixedDeltaTime), (Time.FrameCount, Time.TotalTime, Time.TimeScale, Time.FixedDeltaTime));
        Assert.False(Application.IsEditor);
        Assert.Equal((-1, false), (Layers.NameToLayer("Reef"), Layers.GetIgnoreLayerCollision(8, 8)));
        Assert.Equal(PhysicsQueries.DefaultGravity, PhysicsQueries.Gravity);
        Assert.Equal(0, Rng.CurrentSeed);
        Assert.Empty(Gizmos.Shapes);
        Assert.Equal(Rgba.White, Gizmos.Color);
        Assert.Null(Camera.Main);
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Same(fresh, Engine.Current);
    }

    [Fact]
    public void AnEnteredScopeHandsTheFacadeBackToTheEngineBefore()
    {
        var outer = new Engine();
        var inner = new Engine();
        // Building inner made it current; running a frame makes outer current again, and that is
        // what leaving the scope must restore. The frame also tells the two apart, with FrameCount
        // 1 for outer and 0 for inner.
        outer.Frame(0.1f);

        using (inner.Enter())
        {
            Assert.Same(inner, Engine.Current);
            Assert.Equal(0, Time.FrameCount);
        }

        Assert.Same(outer, Engine.Current);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public async Task EnginesDrivenSideBySideEachSeeTheirOwn()
    {
        // Both engines exist before either runs and both have run before either looks, so a current engine shared
        // by the process would show one of them the other's frames.
        using var together = new Barrier(2);
        Task<int[]> RunOn(int frames) => Task.Run(() =>
        {
            var engine = new Engine();
            together.SignalAndWait();
            for (int i = 0; i < frames; i++)
            {
                engine.Frame(0.1f);
            }

            together.SignalAndWait();
            return new[] { Time.FrameCount, ReferenceEquals(Engine.Current, engine) ? 1 : 0 };
        });

        // Each task blocks at the barrier until the other arrives, so both must be started before
        // either is awaited.
        Task<int[]> three = RunOn(3);
        Task<int[]> five = RunOn(5);

        int[] afterThree = await three;
        int[] afterFive = await five;
        Assert.Equal([3, 1], afterThree);
        Assert.Equal([5, 1], afterFive);
    }

    [Fact]
    public void DebugLinesLastOneFrame()
    {
        var engine = new Engine();
        var go = new GameObject("Aim");
        go.AddComponent<LineDrawer>();
        engine.Scene.Load([go]);

        for (int i = 0; i < 1000; i++)
        {
            engine.Frame(1f / 60f);
        }

        // A thousand frames drew one line each, so a single shape means the earlier ones were
        // cleared.
        Assert.Single(engine.Context.Gizmos.Shapes);
    }

    [Fact]
    public void TheDebugDrawingPassRunsAfterTheLateStepOnlyWhenAsked()
    {
        var engine = new Engine();
        var go = new GameObject("Marker");
        go.AddComponent<GizmoDrawer>();
        go.AddComponent<LineDrawer>();
        engine.Scene.Load([go]);

        engine.Frame(1f / 60f);
        Assert.Equal([GizmoKind.Line], engine.Context.Gizmos.Shapes.Select(s => s.Kind));

        engine.Context.Gizmos.PassEnabled = true;
        // The sphere is listed after the line although its component was added first, because the
        // pass runs after Update. The second frame shows that neither shape piles up.
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        Assert.Equal([GizmoKind.Line, GizmoKind.WireSphere], engine.Context.Gizmos.Shapes.Select(s => s.Kind));
    }

    [Fact]
    public void AKeptCameraStaysTheMainCameraOfTheNextLevel()
    {
        var engine = new Engine();
        var go = new GameObject("Camera");
        Camera camera = go.AddComponent<Camera>();
        go.AddComponent<Keeper>();
        // Keeper marks the object in Awake, which runs during this load and so before the next
        // one. Level Two brings no objects, so a main camera found there must be the one carried
        // over.
        engine.LoadScene("One", () => [go]);

        engine.LoadScene("Two", static () => []);

        Assert.Same(camera, engine.Scene.MainCamera);
        Assert.Same(camera, Camera.Main);
    }

    private sealed class Keeper : Component
    {
        protected override void Awake() => DontDestroyOnLoad(GameObject);
    }
}
