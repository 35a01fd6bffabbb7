/*
 * Sends key events and moves the input focus by calling the X server through libX11 and the XTest
 * library, not through raylib. Each public call opens its own display connection, flushes its
 * requests and closes the connection, so no state is held between calls. Press and Release share
 * Send, which turns a raylib key into an X key name, then a keysym, then a keycode. FocusNowhere
 * returns the window that had the focus, and the caller passes that value to Focus to restore it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Tests.Desktop;

/// <summary>Keys pressed and released, and the keyboard's focus moved, through the X server, as a player's hand and window manager do.</summary>
internal static class InstantKeys
{
    /// <summary>Presses the key on the window that has the keyboard's focus.</summary>
    public static void Press(KeyboardKey key) => Send(key, true);

    public static void Release(KeyboardKey key) => Send(key, false);

    /// <summary>Takes the keyboard away from every window, as clicking into another program does; the window that had it.</summary>
    public static ulong FocusNowhere()
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        // Asked before the focus changes, since afterwards the server could no longer tell which
        // window had it.
        _ = XGetInputFocus(display, out ulong had, out _);
        _ = XSetInputFocus(display, None, RevertToPointerRoot, CurrentTime);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
        return had;
    }

    /// <summary>Gives the keyboard back to a window.</summary>
    public static void Focus(ulong window)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        _ = XSetInputFocus(display, window, RevertToPointerRoot, CurrentTime);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    /// <summary>
    /// A key sent down here stays down for the server until the matching release is sent, so
    /// callers pair the two.
    /// </summary>
    private static void Send(KeyboardKey key, bool down)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        byte code = XKeysymToKeycode(display, XStringToKeysym(KeysymOf(key)));
        _ = XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    /// <summary>
    /// Letters share their ASCII codes in raylib, so the cast yields the name itself: K is 75,
    /// which becomes "K".
    /// </summary>
    private static string KeysymOf(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)key).ToString(),
        KeyboardKey.Space => "space",
        KeyboardKey.Enter => "Return",
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.LeftControl => "Control_L",
        KeyboardKey.Delete => "Delete",
        KeyboardKey.Backspace => "BackSpace",
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "No X key name for this key."),
    };

    /// <summary>
    /// As a focus target, this makes the server discard key events until a new focus is set.
    /// </summary>
    private const ulong None = 0;
    private const int RevertToPointerRoot = 1;
    private const ulong CurrentTime = 0;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libX11.so.6")]
    private static extern int XGetInputFocus(IntPtr display, out ulong focus, out int revertTo);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
