namespace Velmora.Platform;

/// <summary>Game time of the running engine: written by it at each frame and fixed step, read by everyone.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static TimeState State => Engine.Running.Time;

    /// <summary>Seconds of this frame, scaled; equals <see cref="FixedDeltaTime"/> inside a fixed step.</summary>
    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TotalTime => State.TotalTime;

    public static float TimeSinceLevelLoad => State.TimeSinceLevelLoad;

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>0 pauses game time; frames still run.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}

/// <summary>One engine's clock, and the bookkeeping of how many fixed steps each frame owes.</summary>
public sealed class TimeState
{
    private float _fixedAccumulator;
    private float _frameDelta;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;

    public float TotalTime { get; private set; }

    public float TimeSinceLevelLoad { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Starts a frame of <paramref name="dt"/> real seconds; returns how many fixed steps are due, at most <paramref name="maxSteps"/>.</summary>
    internal int BeginFrame(float dt, int maxSteps)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        _frameDelta = dt * TimeScale;
        _fixedAccumulator += _frameDelta;

        float step = FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= step - 1e-6f && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            steps++;
        }

        if (steps == maxSteps && _fixedAccumulator >= step)
        {
            // Far behind: drop the backlog instead of spiralling.
            _fixedAccumulator = 0f;
        }

        // Inside the fixed steps, DeltaTime is the fixed step.
        DeltaTime = step;
        return steps;
    }

    /// <summary>Leaves the fixed steps: the frame's own delta from here on.</summary>
    internal void EndFixedSteps()
    {
        DeltaTime = _frameDelta;
        TotalTime += _frameDelta;
        TimeSinceLevelLoad += _frameDelta;
    }

    internal void OnLevelLoaded()
    {
        TimeSinceLevelLoad = 0f;
        _fixedAccumulator = 0f;
    }
}
