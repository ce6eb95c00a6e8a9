using System.Diagnostics;
using System.Globalization;

namespace Quillbrook.Engine.Logging;

/// <summary>
/// Time stamps of the start-up steps, in ms since the process started, written to standard error when the
/// environment variable QUILLBROOK_BOOT_TRACE is set. Off, a mark costs one field read. The process start the
/// system keeps has a 10 ms grain; a launcher that wants finer stamps puts its own monotonic clock at the spawn,
/// in nanoseconds, in the variable (e.g. Python's time.monotonic_ns()), and the stamps count from that.
/// </summary>
public static class BootTrace
{
    private static readonly string? Setting = Environment.GetEnvironmentVariable("QUILLBROOK_BOOT_TRACE");
    private static readonly bool Enabled = Setting is { Length: > 0 };
    private static readonly long Origin = Enabled ? FindOrigin(Setting!) : 0;

    /// <summary>Writes "boot-trace: MS STEP" when tracing is on.</summary>
    public static void Mark(string step)
    {
        if (Enabled)
        {
            var ms = (Stopwatch.GetTimestamp() - Origin) * 1000.0 / Stopwatch.Frequency;
            Console.Error.WriteLine($"boot-trace: {ms:F1} {step}");
        }
    }

    // The origin as a Stopwatch time stamp: the launcher's spawn time when it gave one (Stopwatch counts the same
    // monotonic clock in nanoseconds on Linux), else the process start the system recorded.
    private static long FindOrigin(string setting)
    {
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000
            && long.TryParse(setting, NumberStyles.None, CultureInfo.InvariantCulture, out var spawn) && spawn > 1_000_000)
        {
            return spawn;
        }

        var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        return Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
    }
}
