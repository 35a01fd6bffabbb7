using System.Diagnostics;
using Jitter2;
using Velmora.Platform;

namespace Velmora.Bench.Fish;

/// <summary>The parts of a frame the clock tells apart, in the order they run.</summary>
internal enum FramePart
{
    /// <summary>Every FixedUpdate: each fish hands its velocity to its body.</summary>
    HandOver,

    /// <summary>The engine's work in a physics step before Jitter2's: edits polled, code moves synced, step starts noted.</summary>
    BeforeJitter,

    /// <summary>Jitter2's <c>World.Step</c>, from its PreStep event to its PostStep event.</summary>
    Jitter,

    /// <summary>The engine's work after it: poses written back, contacts and triggers.</summary>
    AfterJitter,

    /// <summary>Every Update: the fish's queries, steering and turning.</summary>
    Updates,
}

/// <summary>
/// Time and managed bytes of each part of the frames run through <see cref="Frame"/>, read at the edges the
/// frame already has: a probe component first and last in the step lists, and the Jitter2 world's step events.
/// Whatever lies outside the parts (input, systems, the late step, which the fish do not use) is the rest.
/// </summary>
internal sealed class FrameClock
{
    public const int PartCount = 5;

    private readonly long[] _ticks = new long[PartCount];
    private readonly long[] _bytes = new long[PartCount];
    private long _mark;
    private long _markBytes;
    private bool _stepEnded;
    private long _frameTicks;
    private long _frameBytes;

    public int Frames { get; private set; }

    public int Steps { get; private set; }

    public void Attach(World world)
    {
        world.PreStep += _ => Lap(FramePart.BeforeJitter);
        world.PostStep += _ =>
        {
            Lap(FramePart.Jitter);
            _stepEnded = true;
            Steps++;
        };
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _frameTicks = 0;
        _frameBytes = 0;
        Frames = 0;
        Steps = 0;
    }

    /// <summary>One frame of <paramref name="engine"/>, timed whole and in parts.</summary>
    public void Frame(Engine engine, float dt)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        _frameTicks += Stopwatch.GetTimestamp() - start;
        LastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _frameBytes += LastFrameBytes;
        Frames++;
    }

    public long LastFrameBytes { get; private set; }

    /// <summary>Bytes allocated in one part since the last reset.</summary>
    public long BytesIn(FramePart part) => _bytes[(int)part];

    /// <summary>The parts per frame so far, in nanoseconds and bytes, with the rest of the frame last.</summary>
    public (double[] Ns, double[] Bytes) PerFrame()
    {
        double[] ns = new double[PartCount + 1];
        double[] bytes = new double[PartCount + 1];
        double toNs = 1e9 / Stopwatch.Frequency / Math.Max(Frames, 1);
        double frameNs = _frameTicks * toNs;
        double frameBytes = _frameBytes / (double)Math.Max(Frames, 1);
        ns[PartCount] = frameNs;
        bytes[PartCount] = frameBytes;
        for (int i = 0; i < PartCount; i++)
        {
            ns[i] = _ticks[i] * toNs;
            bytes[i] = _bytes[i] / (double)Math.Max(Frames, 1);
            ns[PartCount] -= ns[i];
            bytes[PartCount] -= bytes[i];
        }

        return (ns, bytes);
    }

    /// <summary>The first probe's call opens a pass; after a physics step it first closes the engine's post-step work.</summary>
    public void Open()
    {
        if (_stepEnded)
        {
            _stepEnded = false;
            Lap(FramePart.AfterJitter);
            return;
        }

        _mark = Stopwatch.GetTimestamp();
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Lap(FramePart part)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[(int)part] += now - _mark;
        _bytes[(int)part] += bytes - _markBytes;
        _mark = now;
        _markBytes = bytes;
    }
}

/// <summary>
/// Marks the edges of the fixed and per-frame passes for a <see cref="FrameClock"/>: the head probe is the
/// scene's first root and the tail its last, so their calls come first and last in each pass.
/// </summary>
internal sealed class FrameProbe : Component
{
    private FrameClock _clock = null!;
    private bool _head;

    public static GameObject Create(FrameClock clock, bool head)
    {
        var go = new GameObject(head ? "Probe Head" : "Probe Tail");
        FrameProbe probe = go.AddComponent<FrameProbe>();
        probe._clock = clock;
        probe._head = head;
        return go;
    }

    protected override void FixedUpdate()
    {
        if (_head)
        {
            _clock.Open();
        }
        else
        {
            _clock.Lap(FramePart.HandOver);
        }
    }

    protected override void Update()
    {
        if (_head)
        {
            _clock.Open();
        }
        else
        {
            _clock.Lap(FramePart.Updates);
        }
    }
}
