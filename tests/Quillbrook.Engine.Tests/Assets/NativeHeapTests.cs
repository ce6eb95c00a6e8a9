using System.Runtime.InteropServices;
using Quillbrook.Engine.Assets;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>The C allocator's policy for large blocks, watched through glibc's own accounting and the page table.</summary>
[Collection(EngineCollection.Name)]
public sealed unsafe class NativeHeapTests
{
    private const int Block = 16 << 20;

    [Fact]
    public void DuringTheStartUpLargeBlocksAreKeptForReuseAndWhenItEndsTheyGoBackAndTheRunsPolicyHolds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var startUp = NativeHeap.KeepLargeBlocksForStartUp();
        var mapped = mallinfo2().hblks;
        var p = (byte*)malloc(Block);
        Assert.True(p != null);
        new Span<byte>(p, Block).Fill(1);
        Assert.Equal(mapped, mallinfo2().hblks); // from an arena, not a mapping of its own
        free((nint)p);
        Assert.True(ResidentShare(p) > 0.9, "a freed block stays with the arena during the start-up");

        startUp.Dispose();
        startUp.Dispose(); // a second end changes nothing
        Assert.True(ResidentShare(p) < 0.5, "the start-up's end gives the arena's free pages back");

        // The run's policy: a large block is mapped on its own and unmapped when freed.
        var q = malloc(Block);
        Assert.Equal(mapped + 1, mallinfo2().hblks);
        free(q);
        Assert.Equal(mapped, mallinfo2().hblks);
    }

    // The share of the block's whole pages that are in memory; pages no longer mapped count as given back.
    private static double ResidentShare(byte* block)
    {
        var page = Environment.SystemPageSize;
        var start = ((nint)block + page - 1) & ~(nint)(page - 1);
        var pages = (Block - page) / page;
        var vec = new byte[pages];
        fixed (byte* v = vec)
        {
            if (mincore(start, (nuint)(pages * page), v) != 0)
            {
                return 0;
            }
        }

        return vec.Count(b => (b & 1) != 0) / (double)pages;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc")]
    private static extern nint malloc(nuint size);

    [DllImport("libc")]
    private static extern void free(nint p);

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();

    [DllImport("libc")]
    private static extern int mincore(nint addr, nuint length, byte* vec);
}
