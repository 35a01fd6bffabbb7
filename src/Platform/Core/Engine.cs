using Velmora.Platform.Physics;

namespace Velmora.Platform;

/// <summary>
/// Runs the frame loop over the current scene and owns everything the game's static facade reads
/// (<see cref="Context"/>). A new engine starts clean.
/// </summary>
public sealed class Engine
{
    private Func<IReadOnlyList<GameObject>>? _pendingLoad;
    private string _pendingLoadName = "";
    private int? _pendingSeed;

    // The level last loaded, so it can be built afresh.
    private Func<IReadOnlyList<GameObject>>? _levelBuild;
    private string _levelName = "";

    // The editor's document's level while a copy of it plays.
    private (string Name, Func<IReadOnlyList<GameObject>>? Build) _asideLevel;

    public Engine(IInputSource? input = null)
    {
        InputSource = input;
        Current = this;
        Scene = new Scene(this, "Scene");
    }

    // Flows with the caller's execution context rather than the process, so engines driven side by side (tests in
    // parallel, a load on a worker task) each see their own; set only on a change, since each set allocates.
    private static readonly AsyncLocal<Engine?> s_current = new();

    /// <summary>The engine whose frame runs, or the one made or entered last; the static facade reads through it.</summary>
    public static Engine? Current
    {
        get => s_current.Value;
        private set
        {
            if (!ReferenceEquals(s_current.Value, value))
            {
                s_current.Value = value;
            }
        }
    }

    /// <summary>The running engine's state, for the static facade.</summary>
    internal static EngineContext Running =>
        (Current ?? throw new InvalidOperationException("No engine is running: create an Engine before using the game's services.")).Context;

    /// <summary>Time, input, screen, physics settings, debug drawing, random numbers and play flags of this engine.</summary>
    public EngineContext Context { get; } = new();

    public Scene Scene { get; private set; }

    public IInputSource? InputSource { get; set; }

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>While set, a level loads as the editor's document: built and kept, never woken (<see cref="Scene.Dormant"/>).</summary>
    internal bool Editing { get; set; }

    /// <summary>
    /// Whether the frame running (or the last one) is a paused one. <see cref="EngineContext.Paused"/> is read once as
    /// a frame starts, so a pause or resume asked for during a frame takes effect from the next frame on.
    /// </summary>
    internal bool FramePaused { get; private set; }

    /// <summary>
    /// Makes this the engine the static facade reads, for code that drives several engines; disposing the scope
    /// gives the facade back to the engine that was current before.
    /// </summary>
    public EngineScope Enter()
    {
        Engine? previous = Current;
        Current = this;
        return new EngineScope(previous);
    }

    internal static void Restore(Engine? previous) => Current = previous;

    /// <summary>Screen size for creation steps that read it before the first frame's input arrives.</summary>
    public void SetScreen(int width, int height) => Context.Input.SetScreen(width, height);

    /// <summary>Takes content settings: a copy of the physics settings and the input axes.</summary>
    public void UseSettings(PhysicsSettings physics, IReadOnlyList<AxisBinding> axes)
    {
        Context.Physics = physics.Clone();
        Context.Input.Axes.Configure(axes);
    }

    /// <summary>Loads a level now: everything not kept across loads goes, the new roots are built and started.</summary>
    public void LoadScene(string name, Func<IReadOnlyList<GameObject>> build)
    {
        Current = this;
        Scene old = Scene;
        old.UnloadForNextLevel();

        // Objects kept across loads move into the new scene as they are, already started.
        var next = new Scene(this, name) { Dormant = Editing };
        old.MoveKeptInto(next);
        Scene = next;
        _levelName = name;
        _levelBuild = build;
        Context.Time.OnLevelLoaded();
        Context.Input.TouchesWithheld = false;
        next.Load(build());
    }

    /// <summary>
    /// Takes the current scene out of the engine untouched (the editor's document while its copy plays) and leaves
    /// an empty one in its place, for the next load to replace.
    /// </summary>
    internal Scene SetSceneAside()
    {
        Scene document = Scene;
        _asideLevel = (_levelName, _levelBuild);
        Scene = new Scene(this, document.Name);
        return document;
    }

    /// <summary>Drops the current scene whole, kept objects too, and shows the one set aside again as it was.</summary>
    internal void TakeSceneBack(Scene document)
    {
        Current = this;
        Scene.UnloadAll();
        Scene = document;
        (_levelName, _levelBuild) = _asideLevel;
        _asideLevel = default;
        _pendingLoad = null;
        _pendingSeed = null;
        Context.Time.OnLevelLoaded();
        Context.Input.TouchesWithheld = false;
    }

    /// <summary>Asks for a level load at the end of the current frame.</summary>
    public void RequestLoad(string name, Func<IReadOnlyList<GameObject>> build)
    {
        _pendingLoadName = name;
        _pendingLoad = build;
        _pendingSeed = null;
    }

    /// <summary>
    /// Builds the running level afresh from its content at the end of the current frame, with the random numbers
    /// seeded anew first, so the new level is placed the same way whenever it is given the same seed.
    /// </summary>
    public void RequestReload(int seed)
    {
        if (_levelBuild == null)
        {
            throw new InvalidOperationException("No level has been loaded to build again.");
        }

        RequestLoad(_levelName, _levelBuild);
        _pendingSeed = seed;
    }

    /// <summary>
    /// One frame, in the order the game relies on: input snapshot, fixed steps (FixedUpdate, then physics with its
    /// contact calls) as many as the accumulated time asks, pending Starts, Update, the after-update systems
    /// (coroutines, UI events, animation), LateUpdate, the debug-drawing pass, the destroy queue, then a level load
    /// asked for during the frame. Hosts draw after it returns.
    /// <para>
    /// A paused frame (<see cref="EngineContext.Paused"/> set as it starts) keeps the same order but runs no fixed
    /// step, coroutine or animation, gives game time nothing and keeps touches from the game; pending Starts, Update
    /// and LateUpdate reach only components whose type is marked <see cref="RunsWhilePausedAttribute"/>. Canvas
    /// layout, clicks of those components' buttons, the debug-drawing pass, the destroy queue and the level load
    /// still run, so the pause menu can rebuild the level and then resume: a level built while still paused wakes
    /// at once and starts on the first frame after the resume.
    /// </para>
    /// </summary>
    public void Frame(float dt)
    {
        Current = this;
        bool paused = Context.Paused;
        FramePaused = paused;
        Context.Audio.Follow(Context.Settings);
        TimeState time = Context.Time;
        int fixedSteps = time.BeginFrame(dt, MaxFixedStepsPerFrame, paused);
        Context.Input.Snapshot(InputSource, dt, Context.Settings, paused);
        // The frame's span of sound is mixed first, so a sound started in frame N starts at N frames' time.
        Context.Audio.BeginFrame();
        Context.Audio.Advance(dt);
        if (Context.Cameras.Count > 0)
        {
            Context.Audio.DefaultListener = Context.Cameras[0].Transform.Position;
        }

        Scene scene = Scene;
        scene.Systems.Run(SystemStep.FrameStart, paused);

        // None while paused: the time state owes no step then.
        for (int i = 0; i < fixedSteps; i++)
        {
            scene.CallFixedUpdates();
            scene.Systems.Run(SystemStep.FixedStep);
        }

        time.EndFixedSteps();
        scene.RunPendingStarts(paused);
        scene.CallUpdates(paused);
        scene.Systems.Run(SystemStep.AfterUpdate, paused);
        scene.CallLateUpdates(paused);
        scene.Systems.Run(SystemStep.AfterLateUpdate, paused);
        scene.FlushDestroyed();

        if (_pendingLoad != null)
        {
            Func<IReadOnlyList<GameObject>> build = _pendingLoad;
            _pendingLoad = null;
            if (_pendingSeed is int seed)
            {
                Context.Random.Seed(seed);
                _pendingSeed = null;
            }

            LoadScene(_pendingLoadName, build);
        }
    }
}

/// <summary>The span in which one engine is current; the engine before it is current again on dispose.</summary>
public readonly struct EngineScope : IDisposable
{
    private readonly Engine? _previous;

    internal EngineScope(Engine? previous) => _previous = previous;

    public void Dispose() => Engine.Restore(_previous);
}
