using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// Every pointer-button press and release of the X display, in order, read from the X input extension's raw events
/// on a connection of our own. The window library keeps only each button's state at the end of a frame, so a press
/// and release that both arrive between two frames (a quick tap, a touchpad click, a slow frame) would be lost.
/// </summary>
/// <remarks>
/// Raw events carry no position and come from anywhere on the display; <see cref="PointerOverWindow"/> tells whether
/// the pointer is over the game's window, which is where a press counts. Null from <see cref="TryOpen"/> when there
/// is no X display, no library or no extension (the backend then reads the library's state as before).
/// </remarks>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly nuint _window;
    private readonly nuint _root;
    private bool _disposed;

    private X11ButtonEvents(IntPtr display, int opcode, nuint window)
    {
        _display = display;
        _opcode = opcode;
        _window = window;
        _root = XDefaultRootWindow(display);
    }

    // A window that goes away while we look at it must not end the process (Xlib's default on an error).
    private static readonly XErrorHandler IgnoreErrorsBody = (_, _) => 0;
    private static readonly IntPtr IgnoreErrors = Marshal.GetFunctionPointerForDelegate(IgnoreErrorsBody);

    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    /// <summary>
    /// Opens the reader for this process's window on the display, or null when it cannot be had. It reads on
    /// <paramref name="connection"/> when one is given (and takes it over: it is closed with the reader, or at
    /// once when no reader can be had), else on a connection of its own.
    /// </summary>
    public static X11ButtonEvents? TryOpen(IntPtr connection = default)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (connection != IntPtr.Zero)
            {
                XCloseDisplay(connection);
            }

            return null;
        }

        try
        {
            var display = connection != IntPtr.Zero ? connection : XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // Version 2.2 of the extension delivers raw events even while another client holds a grab.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            var window = FindOwnWindow(display);
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var reader = new X11ButtonEvents(display, opcode, window);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            mask[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var select = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, reader._root, &select, 1);
            XFlush(display);
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when events wait to be drained (no round trip to the display).</summary>
    public bool HasPending => XPending(_display) > 0;

    /// <summary>
    /// Hands every button event that arrived since the last call to <paramref name="each"/> in order: the X button
    /// number (1 left, 2 middle, 3 right; wheel steps are left out) and whether it went down.
    /// </summary>
    public void Drain(Action<int, bool> each)
    {
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                if (cookie->EvType is XiRawButtonPress or XiRawButtonRelease)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    if (raw->Detail is >= 1 and <= 3)
                    {
                        each(raw->Detail, cookie->EvType == XiRawButtonPress);
                    }
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>
    /// Where the pointer is now, in window pixels (the display's own answer: the window library learns of moves only
    /// when it polls), and whether it is inside the window with no other top-level window covering it there.
    /// </summary>
    public bool PointerOverWindow(int width, int height, out int x, out int y)
    {
        x = y = -1;
        var previous = XSetErrorHandler(IgnoreErrors);
        try
        {
            if (XQueryPointer(_display, _window, out _, out _, out _, out _, out x, out y, out _) == 0
                || x < 0 || y < 0 || x >= width || y >= height)
            {
                return false;
            }

            // The top-level window under the pointer must be ours (or the frame a window manager put around it).
            XQueryPointer(_display, _root, out _, out var topUnderPointer, out _, out _, out _, out _, out _);
            return topUnderPointer == 0 || topUnderPointer == TopLevel(_display, _root, _window);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            XCloseDisplay(_display);
        }
    }

    private static nuint TopLevel(IntPtr display, nuint root, nuint window)
    {
        var w = window;
        for (var depth = 0; depth < 16; depth++)
        {
            if (XQueryTree(display, w, out _, out var parent, out var children, out _) == 0)
            {
                return w;
            }

            if (children != IntPtr.Zero)
            {
                XFree(children);
            }

            if (parent == root || parent == 0)
            {
                return w;
            }

            w = parent;
        }

        return w;
    }

    // The newest window that carries this process's id (_NET_WM_PID), among the top-level windows and their
    // children (a window manager's frame holds the real window).
    private static nuint FindOwnWindow(IntPtr display)
    {
        var previous = XSetErrorHandler(IgnoreErrors);
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == 0)
            {
                return 0;
            }

            var root = XDefaultRootWindow(display);
            nuint found = 0;
            foreach (var top in Children(display, root))
            {
                if (HasPid(display, top, pidAtom))
                {
                    found = top;
                    continue;
                }

                foreach (var inner in Children(display, top))
                {
                    if (HasPid(display, inner, pidAtom))
                    {
                        found = inner;
                    }
                }
            }

            return found;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private static nuint[] Children(IntPtr display, nuint window)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return [];
        }

        var list = new nuint[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = ((nuint*)children)[i];
        }

        XFree(children);
        return list;
    }

    private static bool HasPid(IntPtr display, nuint window, nuint pidAtom)
    {
        const int XaCardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0
            || data == IntPtr.Zero)
        {
            return false;
        }

        // Format-32 properties come back as one C long per item.
        var pid = items == 1 && format == 32 ? (long)*(nint*)data : -1;
        XFree(data);
        return pid == Environment.ProcessId;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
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
    private struct XIRawEvent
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

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, XEvent* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XQueryPointer(
        IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(
        IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
