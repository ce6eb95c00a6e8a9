using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: when its start-up fails it goes on and
/// crashes the process, so a missing or unreachable display must be caught here with a clear message.
/// The probe's connection stays open until the window's own is made: an X server with no client left resets
/// itself (Xvfb without -noreset does), and the window would wait for that reset.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;

    /// <summary>Why no window can be opened, or null when the display answers (then call <see cref="Release"/> once the window is open).</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open a window on: DISPLAY is not set (start Xvfb, or use --headless)."
                : null;
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"The display {display} cannot be opened (is the X server running? or use --headless).";
            }

            Release();
            _held = handle;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library is missing (apt-get install libx11-6), or use --headless.";
        }
    }

    /// <summary>Closes the probe's connection, if one is held.</summary>
    public static void Release()
    {
        if (_held != IntPtr.Zero)
        {
            _ = XCloseDisplay(_held);
            _held = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
