using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// The drawing context's glFlush: hands the draws issued so far to the rasteriser and returns without waiting for
/// them (the window library offers no call of its own for it). Under a software rasteriser the pixels are then drawn
/// on its threads while this one goes on issuing (and compiling) the next draws.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>Flushes the calling thread's current context; false when the GL library could not be found.</summary>
    public static bool Run()
    {
        if (!_looked)
        {
            _looked = true;
            _flush = Find();
        }

        if (_flush == null)
        {
            return false;
        }

        _flush();
        return true;
    }

    private static delegate* unmanaged<void> Find()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll" : "/System/Library/Frameworks/OpenGL.framework/OpenGL";
            return NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush)
                ? (delegate* unmanaged<void>)flush
                : null;
        }

        // The window library reaches GL through GLX, already loaded; its lookup gives the dispatching entry point.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup))
        {
            return null;
        }

        var name8 = "glFlush\0"u8;
        fixed (byte* p = name8)
        {
            return (delegate* unmanaged<void>)((delegate* unmanaged<byte*, nint>)lookup)(p);
        }
    }
}
