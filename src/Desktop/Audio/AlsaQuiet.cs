using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Audio;

/// <summary>
/// Keeps libasound's own "ALSA lib ..." lines off the terminal: without a sound card it prints a dozen of them
/// on standard error while raylib looks for a device, and raylib's log level does not reach them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    // The handler is libasound's, one per process; installing it twice is harmless but needless.
    private static bool s_installed;

    /// <summary>Installs a handler that drops libasound's messages; a machine without libasound is left as it is.</summary>
    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_installed = true;

        // Loaded by its soname, this is the same copy raylib's audio opens later, so the handler holds there too.
        // The library stays loaded: freeing it could drop the handler before raylib opens it again.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }

    // libasound declares the handler variadic; a handler that reads none of the extra arguments may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
