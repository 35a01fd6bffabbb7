namespace Velmora.Platform;

/// <summary>Game time, written by the engine at each frame and fixed step; read by everyone.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of this frame, scaled; equals <see cref="FixedDeltaTime"/> inside a fixed step.</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TotalTime { get; internal set; }

    public static float TimeSinceLevelLoad { get; internal set; }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>0 pauses game time; frames still run.</summary>
    public static float TimeScale { get; set; } = 1f;

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TotalTime = 0f;
        TimeSinceLevelLoad = 0f;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
