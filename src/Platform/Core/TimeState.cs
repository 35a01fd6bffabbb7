namespace Velmora.Platform;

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
