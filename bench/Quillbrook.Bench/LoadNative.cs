using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillbrook.Bench;

/// <summary>The few Linux calls the load side makes itself: epoll, send/recv on a descriptor, a precise sleep.</summary>
/// <remarks>The runtime's socket engine re-arms every receive with one more system call and wakes a completion per
/// packet; ten thousand connections at 20 reports/s each made the load side the busiest process of the run.</remarks>
internal static unsafe partial class LoadNative
{
    public const int EpollIn = 0x001;
    public const int EpollCtlAdd = 1;
    public const int EpollCtlDel = 2;
    public const int MsgDontWait = 0x40;
    public const int MsgNoSignal = 0x4000;
    public const int EAgain = 11;
    public const int EIntr = 4;
    private const int PrSetTimerSlack = 29;

    // struct epoll_event is packed on x86-64 (12 bytes), naturally aligned elsewhere (16).
    public static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    public static partial int EpollCreate(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epfd, int op, int fd, byte* ev);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epfd, byte* events, int max, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "recv", SetLastError = true)]
    public static partial nint Recv(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc", EntryPoint = "send", SetLastError = true)]
    public static partial nint Send(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(long* request, long* remaining);

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, long* time);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SetAffinity(int pid, nint size, byte* mask);

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    /// <summary>Watches <paramref name="fd"/> for input, level-triggered, tagged with <paramref name="tag"/>.</summary>
    public static void Watch(int epfd, int fd, int tag)
    {
        var ev = stackalloc byte[16];
        *(uint*)ev = EpollIn;
        *(ulong*)(ev + DataOffset) = (ulong)tag;
        if (EpollCtl(epfd, EpollCtlAdd, fd, ev) != 0)
        {
            throw new InvalidOperationException($"epoll_ctl: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public static void Unwatch(int epfd, int fd)
    {
        var ev = stackalloc byte[16];
        _ = EpollCtl(epfd, EpollCtlDel, fd, ev);
    }

    /// <summary>CPU time the calling thread has used, in seconds.</summary>
    public static double ThreadCpuSeconds()
    {
        var ts = stackalloc long[2];
        return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, ts) == 0 ? ts[0] + (ts[1] / 1e9) : double.NaN;
    }

    /// <summary>Waits for ready descriptors; their tags go to <paramref name="tags"/>. 0 on time-out or a signal.</summary>
    public static int Wait(int epfd, byte* events, int max, int timeoutMs, Span<int> tags)
    {
        var n = EpollWait(epfd, events, max, timeoutMs);
        for (var i = 0; i < n; i++)
        {
            tags[i] = (int)*(ulong*)(events + (i * EventSize) + DataOffset);
        }

        return Math.Max(n, 0);
    }

    /// <summary>Sleeps about <paramref name="nanoseconds"/>; with the thread's timer slack at 1 µs it wakes within tens of µs.</summary>
    public static void Sleep(long nanoseconds)
    {
        var ts = stackalloc long[2];
        ts[0] = nanoseconds / 1_000_000_000;
        ts[1] = nanoseconds % 1_000_000_000;
        _ = NanoSleep(ts, null);
    }

    /// <summary>Keeps the calling thread on one CPU.</summary>
    public static void PinTo(int cpu)
    {
        var mask = stackalloc byte[128];
        new Span<byte>(mask, 128).Clear();
        mask[cpu / 8] = (byte)(1 << (cpu % 8));
        if (SetAffinity(0, 128, mask) != 0)
        {
            throw new InvalidOperationException($"sched_setaffinity to CPU {cpu}: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The CPUs of a list such as "10-12,14".</summary>
    public static int[] ParseCpus(string list) =>
        [.. list.Split(',').SelectMany(part => part.Split('-') is [var a, var b] ? Enumerable.Range(int.Parse(a, CultureInfo.InvariantCulture), int.Parse(b, CultureInfo.InvariantCulture) - int.Parse(a, CultureInfo.InvariantCulture) + 1) : [int.Parse(part, CultureInfo.InvariantCulture)])];

    /// <summary>The kernel may round this thread's sleeps by 1 µs instead of 50 µs.</summary>
    public static void TightTimerSlack() => _ = Prctl(PrSetTimerSlack, 1000, 0, 0, 0);
}
