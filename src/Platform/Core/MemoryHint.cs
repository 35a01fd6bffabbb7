using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Velmora.Platform;

/// <summary>
/// With thousands of objects spread over the heap, most steps of a pass over them start by waiting for an object
/// to come in from memory; asking for it a few steps early hides most of that wait. Only a hint: a moved or
/// collected object costs nothing but the hint.
/// </summary>
internal static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (Sse.IsSupported && o != null)
        {
            Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
        }
    }

    /// <summary>
    /// The first <paramref name="lines"/> cache lines of an object: a record of a few hundred bytes spans several,
    /// and the fields a pass compares often lie past the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines)
    {
        if (Sse.IsSupported && o != null)
        {
            byte* at = (byte*)Unsafe.As<object, nint>(ref o);
            for (int i = 0; i < lines; i++)
            {
                Sse.Prefetch0(at + (i * 64));
            }
        }
    }

    /// <summary>The same for a value in an array or in memory outside the heap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T at)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref at));
        }
    }
}
