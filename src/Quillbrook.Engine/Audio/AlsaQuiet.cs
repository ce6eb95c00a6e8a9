using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Audio;

/// <summary>
/// Keeps ALSA's own error printing off standard error. On a machine without a sound card the audio library's probe
/// makes libasound print some thirty "ALSA lib ..." lines; the engine says once that sound is off instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static readonly object Gate = new();
    private static bool _done;

    /// <summary>Installs a silent error handler in libasound when the library is there (once per process).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_done)
            {
                return;
            }

            _done = true;

            // The handle stays open for the process: the audio library's own load of the same library then shares
            // it, and with it the handler.
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
                || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                return;
            }

            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all it passes in registers, and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}
