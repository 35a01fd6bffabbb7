using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

/// <summary>What the engine's frames allocate, measured on this thread.</summary>
internal static class FrameBytes
{
    /// <summary>The median bytes of <paramref name="frames"/> frames: a number that changes now and then does not count.</summary>
    public static long Median(Engine engine, float dt, int frames = 61)
    {
        long[] bytes = new long[frames];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(dt);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(bytes);
        return bytes[bytes.Length / 2];
    }

    /// <summary>
    /// The fewest bytes <paramref name="run"/> allocated over <paramref name="tries"/> runs: code that allocates does
    /// so every run, while the runtime's own one-off work (a method compiled again, under a busy machine) lands in one.
    /// </summary>
    public static long Least(Action run, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
