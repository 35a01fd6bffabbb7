namespace Velmora.Platform;

/// <summary>One engine's clock, and the bookkeeping of how many fixed steps each frame owes.</summary>
public sealed class TimeState
{
    private float _fixedAccumulator;
    private float _frameDelta;

    /// <summary>Game seconds of this frame: scaled, and 0 while paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, paused or not: the pause menu's clock.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;

    public float TotalTime { get; private set; }

    public float TimeSinceLevelLoad { get; private set; }

    /// <summary>Host frames begun, paused ones included: input scripts and recordings number frames the same way.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Starts a frame of <paramref name="dt"/> real seconds; returns how many fixed steps are due, at most
    /// <paramref name="maxSteps"/>. A paused frame owes none and adds nothing to the accumulator, so the resume
    /// brings no burst of steps.
    /// </summary>
    internal int BeginFrame(float dt, int maxSteps, bool paused = false)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        _frameDelta = paused ? 0f : dt * TimeScale;
        if (paused)
        {
            DeltaTime = 0f;
            return 0;
        }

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
