using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Assets;

/// <summary>How the C library's allocator treats the large blocks the native picture and font code asks for.</summary>
/// <remarks>
/// Pictures are decoded on several pool threads at start-up. With glibc's default, freeing a large decode buffer
/// raises the mmap threshold to its size, so the next ones come from the decoding thread's arena, and each arena then
/// keeps megabytes it no longer uses for the whole run (8 MiB of a headless battle's resident memory). A fixed
/// threshold sends blocks of 128 KiB and more straight back to the system when freed.
/// <para>
/// A window's start-up decodes some twenty pictures one after the other while the window opens on another thread.
/// There each buffer mapped, faulted in page by page and unmapped again (tens of megabytes in all) slowed the
/// opening window itself: the unmaps interrupt every core the process runs on, and the faults contend with the
/// window's loading of the graphics libraries. <see cref="KeepLargeBlocksForStartUp"/> lets the arenas keep and
/// reuse such blocks until the start-up is over, then gives back what they hold.
/// </para>
/// </remarks>
public static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int RunThreshold = 128 << 10; // both thresholds in a run (the trim threshold's default)
    private const int StartUpMmapThreshold = 32 << 20; // the largest glibc takes on 64-bit systems
    private const int StartUpTrimThreshold = 1 << 30;
    private const int TrimTrigger = 64 << 10; // a freed block this large makes glibc trim its arena's end

    private static readonly Lock Gate = new();
    private static bool _policySet;
    private static int _keeping;

    /// <summary>Sets the run's policy (large blocks go back when freed), unless a start-up is keeping them.</summary>
    internal static void ReturnLargeBlocks()
    {
        lock (Gate)
        {
            if (_policySet)
            {
                return;
            }

            _policySet = true;
            if (_keeping == 0)
            {
                Apply(RunThreshold, RunThreshold);
            }
        }
    }

    /// <summary>
    /// Until the returned scope is disposed, large blocks stay in the allocator's arenas when freed and are reused by
    /// the next ones. Disposing it (once) sets the run's policy and gives the arenas' free memory back to the system;
    /// all of it when it is disposed on the thread that did the allocating. Elsewhere than on glibc it does nothing.
    /// </summary>
    public static IDisposable KeepLargeBlocksForStartUp()
    {
        lock (Gate)
        {
            if (_keeping++ == 0)
            {
                Apply(StartUpMmapThreshold, StartUpTrimThreshold);
            }
        }

        return new StartUp();
    }

    private static void EndStartUp()
    {
        lock (Gate)
        {
            if (--_keeping > 0)
            {
                return;
            }

            _policySet = true;
            if (Apply(RunThreshold, RunThreshold))
            {
                // The trim gives back the free pages of every arena but not the free end of a thread's own arena,
                // which only shrinks when a large enough block is freed there: one is, on this thread's.
                _ = malloc_trim(0);
                free(malloc(TrimTrigger));
            }
        }
    }

    private static bool Apply(int mmapThreshold, int trimThreshold)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            _ = mallopt(MmapThreshold, mmapThreshold);
            _ = mallopt(TrimThreshold, trimThreshold);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
            return false;
        }
    }

    private sealed class StartUp : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
            {
                EndStartUp();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial nint malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void free(nint block);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
