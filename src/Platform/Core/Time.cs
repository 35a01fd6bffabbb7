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
