using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Timing;

/// <summary>
/// Sleeps until a moment on the <see cref="Stopwatch"/> clock without spinning. On Linux the stopwatch is the
/// monotonic clock in nanoseconds, so one absolute <c>clock_nanosleep</c> wakes within the kernel's timer slack
/// (about 50 µs); elsewhere the thread sleeps to a millisecond before the moment and yields the rest.
/// </summary>
public static partial class PreciseSleep
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4; // EINTR
    private const double YieldSeconds = 0.001;

    private static readonly bool Absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    /// <summary>Returns once the stopwatch timestamp <paramref name="dueTimestamp"/> has passed.</summary>
    public static void Until(long dueTimestamp)
    {
        if (Absolute)
        {
            var due = new TimeSpec { Seconds = dueTimestamp / 1_000_000_000, Nanoseconds = dueTimestamp % 1_000_000_000 };
            // A signal wakes the sleep early; sleep again to the same moment.
            while (clock_nanosleep(ClockMonotonic, TimerAbsolute, in due, IntPtr.Zero) == Interrupted)
            {
            }

            return;
        }

        var wait = (dueTimestamp - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
        if (wait > YieldSeconds)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - YieldSeconds));
        }

        while (Stopwatch.GetTimestamp() < dueTimestamp)
        {
            Thread.Yield();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_nanosleep(int clockId, int flags, in TimeSpec request, IntPtr remain);
}
