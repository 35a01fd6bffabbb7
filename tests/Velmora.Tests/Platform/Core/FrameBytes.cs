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
}
