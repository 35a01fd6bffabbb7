using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Tests.Desktop;

/// <summary>A left click as an input tool makes one: press and release reach the window system together.</summary>
internal static class InstantClick
{
    /// <summary>Clicks at a point of the open window, in pixels from its top-left corner.</summary>
    public static void At(int x, int y)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Vector2 window = Raylib.GetWindowPosition();
        _ = XTestFakeMotionEvent(display, -1, (int)window.X + x, (int)window.Y + y, 0);
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    /// <summary>Moves the pointer to a point of the open window (from its top-left corner), pressing or releasing the left button there if asked.</summary>
    public static void Pointer(int x, int y, bool? press = null)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Vector2 window = Raylib.GetWindowPosition();
        _ = XTestFakeMotionEvent(display, -1, (int)window.X + x, (int)window.Y + y, 0);
        if (press is bool down)
        {
            _ = XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        }

        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
