using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: when its start-up fails it goes on and
/// crashes the process, so a missing or unreachable display must be caught here with a clear message.
/// The probe's connection stays open until the window has its own: an X server that resets when its last client
/// leaves (Xvfb without -noreset) would otherwise reset between the two, and the window would wait for it. The
/// button reader then takes it over (<see cref="Connection.Take"/>) instead of opening one more.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when the display answers; then <paramref name="held"/> closes the probe's connection.</summary>
    public static string? WhyNot(out Connection? held)
    {
        held = null;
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

            held = new Connection(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library is missing (apt-get install libx11-6), or use --headless.";
        }
    }

    /// <summary>The probe's open X connection; closed on dispose unless taken.</summary>
    internal sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        /// <summary>Hands the connection over: the caller closes it from now on.</summary>
        public IntPtr Take()
        {
            var handle = _handle;
            _handle = IntPtr.Zero;
            return handle;
        }

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
            {
                _ = XCloseDisplay(_handle);
                _handle = IntPtr.Zero;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
