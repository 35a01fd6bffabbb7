namespace Velmora.Platform;

/// <summary>
/// Runs the frame loop over the current scene. One frame:
/// input snapshot, fixed steps (as many as the accumulated time asks, at most <see cref="MaxFixedStepsPerFrame"/>,
/// the rest dropped), pending starts, updates, coroutines, animation, late updates, destroy queue.
/// Hosts render after <see cref="Frame"/> returns.
/// </summary>
public sealed class Engine
{
    private float _fixedAccumulator;
    private Func<IReadOnlyList<GameObject>>? _pendingLoad;
    private string _pendingLoadName = "";

    public Engine(IInputSource? input = null)
    {
        InputSource = input;
        Scene = new Scene();
        Current = this;
        Time.Reset();
    }

    /// <summary>The engine of this process; static services (physics queries, input) read through it.</summary>
    public static Engine? Current { get; private set; }

    public Scene Scene { get; private set; }

    public IInputSource? InputSource { get; set; }

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Loads a level now: everything not kept across loads goes, the new roots are built and started.</summary>
    public void LoadScene(string name, Func<IReadOnlyList<GameObject>> build)
    {
        Current = this;
        Scene old = Scene;
        old.UnloadForNextLevel();
        var next = new Scene(name);

        // Objects kept across loads move into the new scene as they are, already started.
        var kept = new List<GameObject>(old.RootObjects);
        foreach (GameObject go in kept)
        {
            next.AdoptKept(go);
        }

        Scene = next;
        Time.TimeSinceLevelLoad = 0f;
        _fixedAccumulator = 0f;
        next.Load(build());
    }

    /// <summary>Asks for a level load at the end of the current frame.</summary>
    public void RequestLoad(string name, Func<IReadOnlyList<GameObject>> build)
    {
        _pendingLoadName = name;
        _pendingLoad = build;
    }

    public void Frame(float dt)
    {
        Current = this;
        float scaled = dt * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;

        Input.BeginFrame(InputSource);

        _fixedAccumulator += scaled;
        float fixedDt = Time.FixedDeltaTime;
        int steps = 0;
        Time.DeltaTime = fixedDt;
        while (_fixedAccumulator >= fixedDt - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            Scene.FixedStep(fixedDt);
            steps++;
        }

        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedDt)
        {
            // Far behind: drop the backlog instead of spiralling.
            _fixedAccumulator = 0f;
        }

        Time.DeltaTime = scaled;
        Time.TotalTime += scaled;
        Time.TimeSinceLevelLoad += scaled;

        Scene.RunPendingStarts();
        Scene.UpdateStep();
        Scene.LateUpdateStep();
        Scene.FlushDestroyed();

        if (_pendingLoad != null)
        {
            Func<IReadOnlyList<GameObject>> build = _pendingLoad;
            _pendingLoad = null;
            LoadScene(_pendingLoadName, build);
        }
    }
}
