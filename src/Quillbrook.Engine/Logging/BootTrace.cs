using System.Diagnostics;

namespace Quillbrook.Engine.Logging;

/// <summary>
/// Time stamps of the start-up steps, in ms since the process started, written to standard error when the
/// environment variable QUILLBROOK_BOOT_TRACE is set. Off, a mark costs one field read.
/// </summary>
public static class BootTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("QUILLBROOK_BOOT_TRACE") is { Length: > 0 };
    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>Writes "boot-trace: MS STEP" when tracing is on.</summary>
    public static void Mark(string step)
    {
        if (Enabled)
        {
            var ms = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
            Console.Error.WriteLine($"boot-trace: {ms:F0} {step}");
        }
    }
}
