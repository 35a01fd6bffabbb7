using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Keeps glibc's allocator from holding on to memory the window's libraries free. By default each large block
/// freed (a font's pixels, the software renderer's buffers, the compiler's work space) raises the size from which
/// blocks get mappings of their own, and with it how much free memory a heap keeps before giving it back; over a
/// window's start that left about 2 MB of freed memory resident. Fixed at glibc's own starting values, large
/// blocks are returned when freed. Elsewhere (another C library, another system) nothing changes.
/// </summary>
internal static unsafe class NativeHeap
{
    // mallopt's parameters, from glibc's malloc.h.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int DefaultThreshold = 128 * 1024;

    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libc.so.6", out IntPtr libc)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out IntPtr mallopt))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<int, int, int>)mallopt;
        _ = set(MmapThreshold, DefaultThreshold);
        _ = set(TrimThreshold, DefaultThreshold);
    }
}
