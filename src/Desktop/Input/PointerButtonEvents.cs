using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, even two within one frame. raylib only keeps the
/// button's state at each poll, so a click whose press and release arrive together (a quick click, a touchpad
/// tap, an input tool) is lost there. On X11 the X Input extension's raw button events, read on a connection of
/// our own, see each one. Elsewhere, or when the extension is missing, this reads nothing and the state is all.
/// </summary>
internal sealed unsafe class PointerButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    public PointerButtonEvents()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            IntPtr display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return;
            }

            int major = 2;
            // From 2.1 on, raw events reach us during the grab a press starts, so its release does too.
            int minor = 2;
            if (X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || X11.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = X11.XCloseDisplay(display);
                return;
            }

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new X11.XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            if (X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = X11.XCloseDisplay(display);
                return;
            }

            _ = X11.XFlush(display);
            _display = display;
            _opcode = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X libraries: the button state alone drives the mouse finger.
        }
    }

    /// <summary>Whether presses and releases are seen one by one (false: only the state at each frame is known).</summary>
    public bool Available => _display != IntPtr.Zero;

    /// <summary>
    /// Appends the left button's presses (true) and releases (false) since the last call, in order. When any
    /// arrived, also gives where the pointer is on the screen now: raylib learns of a move only at its next poll,
    /// so a press seen here ahead of it would otherwise land where the pointer was a frame ago.
    /// </summary>
    public bool Drain(List<bool> events, out Vector2 screenPointer)
    {
        screenPointer = default;
        if (_display == IntPtr.Zero)
        {
            return false;
        }

        int before = events.Count;

        fixed (byte* buffer = _event)
        {
            while (X11.XPending(_display) > 0)
            {
                _ = X11.XNextEvent(_display, buffer);
                var cookie = (X11.XGenericEventCookie*)buffer;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || X11.XGetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                var raw = (X11.XIRawEvent*)cookie->Data;
                if (raw->Detail == LeftButton && cookie->EvType is RawButtonPress or RawButtonRelease)
                {
                    events.Add(cookie->EvType == RawButtonPress);
                }

                X11.XFreeEventData(_display, cookie);
            }
        }

        if (events.Count == before)
        {
            return false;
        }

        IntPtr root = X11.XDefaultRootWindow(_display);
        if (X11.XQueryPointer(_display, root, out _, out _, out int x, out int y, out _, out _, out _) == 0)
        {
            return false;
        }

        screenPointer = new Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = X11.XCloseDisplay(_display);
        }
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XPending(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

        [DllImport("libX11.so.6")]
        public static extern int XNextEvent(IntPtr display, byte* xevent);

        [DllImport("libX11.so.6")]
        public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

        [DllImport("libX11.so.6")]
        public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

        [DllImport("libXi.so.6")]
        public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

        [DllImport("libXi.so.6")]
        public static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask
        {
            public int DeviceId;
            public int MaskLength;
            public byte* Mask;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct XGenericEventCookie
        {
            public int Type;
            public nuint Serial;
            public int SendEvent;
            public IntPtr Display;
            public int Extension;
            public int EvType;
            public uint Cookie;
            public void* Data;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct XIRawEvent
        {
            public int Type;
            public nuint Serial;
            public int SendEvent;
            public IntPtr Display;
            public int Extension;
            public int EvType;
            public nuint Time;
            public int DeviceId;
            public int SourceId;
            public int Detail;
            public int Flags;
        }
    }
}
