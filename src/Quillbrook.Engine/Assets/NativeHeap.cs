using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Assets;

/// <summary>How the C library's allocator treats the large blocks the native picture and font code asks for.</summary>
/// <remarks>
/// Pictures are decoded on several pool threads at start-up. With glibc's default, freeing a large decode buffer
/// raises the mmap threshold to its size, so the next ones come from the decoding thread's arena, and each arena then
/// keeps megabytes it no longer uses for the whole run (8 MiB of a headless battle's resident memory). A fixed
/// threshold sends blocks of 128 KiB and more straight back to the system when freed.
/// </remarks>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private static int _done;

    public static void ReturnLargeBlocks()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0 || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(MmapThreshold, 128 << 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
