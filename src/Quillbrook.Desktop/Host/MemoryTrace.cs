/*
 * Samples the process's memory on a background thread from construction until disposal, then
 * prints the figures. The loop keeps two samples, the latest and the one with the highest resident
 * size, and each sample gathers the kernel's, the collector's, the C library's and the engine's
 * own counters in one pass. Dispose stops and joins the thread before it reads those samples, so
 * they need no lock. The last lines written are the peak, the end and whether the cipher library
 * is mapped.
 */
using System.Runtime.InteropServices;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Host;

/// <summary>
/// Where a run's memory is, written to standard error at its end when the environment variable
/// QUILLBROOK_MEMORY_TRACE is set: the sample of the run with the most resident memory, split into the collector's
/// heap, the C library's heap, decoded pictures and the Lua state. Off, it costs one variable read.
/// </summary>
internal sealed partial class MemoryTrace : IDisposable
{
    private readonly TextWriter _error;
    private readonly Thread _sampler;
    private readonly ManualResetEventSlim _stop = new();
    private Sample _peak;
    private Sample _last;
    private readonly long _started = Environment.TickCount64;

    private MemoryTrace(TextWriter error)
    {
        _error = error;
        _sampler = new Thread(Loop) { IsBackground = true, Name = "memory trace" };
        // Started last: the loop uses the stop event and the start time, which the field
        // initializers have already set by now.
        _sampler.Start();
    }

    /// <summary>Starts sampling when the environment asks for it; null otherwise.</summary>
    public static MemoryTrace? StartIfAsked(TextWriter error) =>
        Environment.GetEnvironmentVariable("QUILLBROOK_MEMORY_TRACE") is { Length: > 0 } ? new MemoryTrace(error) : null;

    public void Dispose()
    {
        // Set must come before Join, or the loop would never end. It also cuts short a wait in
        // progress, so the join lasts only for the sampling still to be done.
        _stop.Set();
        _sampler.Join();
        Write("peak", _peak);
        Write("end", _last);
        _error.WriteLine($"memory-trace: cipher library {(CipherLibraryMapped() ? "loaded" : "not loaded")}");
    }

    // OpenSSL, which the platform's cryptography loads on first use (about 4 MiB resident).
    private static bool CipherLibraryMapped()
    {
        try
        {
            return File.ReadLines("/proc/self/maps").Any(line => line.Contains("libcrypto", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            // An unreadable map is thus reported as "not loaded" too.
            return false;
        }
    }

    private void Loop()
    {
        do
        {
            _last = Take();
            // The peak starts as all zeros, so the first sample replaces it; on a tie the later
            // sample wins. Sample is a struct, so the peak keeps its own copy when the latest is
            // overwritten.
            if (_last.RssKiB >= _peak.RssKiB)
            {
                _peak = _last;
            }
        }
        // Start-up is sampled closely: its peaks are short.
        while (!_stop.Wait(Environment.TickCount64 - _started < 3000 ? 5 : 250));

        // Taken after the stop, so the "end" line shows the state at disposal and not one up to
        // 250 ms old.
        _last = Take();
    }

    private void Write(string which, Sample s) =>
        _error.WriteLine(
            $"memory-trace: {which} rss {s.RssKiB / 1024.0:F1} MiB (anonymous {s.AnonKiB / 1024.0:F1}, files {s.FileKiB / 1024.0:F1}); "
            + $"gc heap {Mib(s.GcHeap)} now {Mib(s.GcNow)} committed {Mib(s.GcCommitted)} fragmented {Mib(s.GcFragmented)} collections {s.Gen0}/{s.Gen1}/{s.Gen2}; "
            + $"malloc in use {Mib(s.MallocUsed)} free {Mib(s.MallocFree)} mmapped {Mib(s.MallocMapped)}; "
            + $"pictures decoded {Mib(s.Pictures)}; gpu textures {Mib(s.Gpu)}; lua {Mib(s.Lua)}");

    private static string Mib(long bytes) => $"{bytes / 1048576.0:F1}";

    private static Sample Take()
    {
        // Starts at zero, so a counter that is not found or not available prints as 0.0.
        var s = default(Sample);
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                s.RssKiB = Kib(line);
            }
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                s.AnonKiB = Kib(line);
            }
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
            {
                s.FileKiB = Kib(line);
            }
        }

        // These figures describe the last collection, while GetTotalMemory below gives the current
        // estimate; false keeps it from forcing a collection, which would change what is measured.
        var gc = GC.GetGCMemoryInfo();
        s.GcHeap = gc.HeapSizeBytes;
        s.GcNow = GC.GetTotalMemory(false);
        s.GcCommitted = gc.TotalCommittedBytes;
        s.GcFragmented = gc.FragmentedBytes;
        s.Gen0 = GC.CollectionCount(0);
        s.Gen1 = GC.CollectionCount(1);
        s.Gen2 = GC.CollectionCount(2);
        try
        {
            var m = mallinfo2();
            s.MallocUsed = (long)m.Uordblks;
            s.MallocFree = (long)m.Fordblks;
            s.MallocMapped = (long)m.Hblkhd;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its heap is not shown.
        }

        s.Pictures = Engine.Assets.Texture.DecodedBytes;
        s.Gpu = Engine.GameEngine.CurrentOrNull?.Backend.Renderer is Engine.Backends.Raylib.RaylibRenderer gpu ? gpu.UploadedBytes : 0;
        s.Lua = LuaSvc.StateBytes;

        return s;
    }

    /// <summary>
    /// For "VmRSS:   20480 kB" the part after the colon is trimmed to "20480 kB", then loses its
    /// unit and the space, giving 20480.
    /// </summary>
    private static long Kib(string line) => long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();

    /// <summary>
    /// Filled by the C library, so the order and width of the fields must match its struct; the
    /// unread ones keep the others at their offsets.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    /// <summary>
    /// Fields ending in KiB hold kibibytes, Gen0 to Gen2 hold collection counts and the rest hold
    /// bytes; Write scales the sizes accordingly.
    /// </summary>
    private struct Sample
    {
        public long RssKiB;
        public long AnonKiB;
        public long FileKiB;
        public long GcHeap;
        public long GcNow;
        public long GcCommitted;
        public long GcFragmented;
        public int Gen0;
        public int Gen1;
        public int Gen2;
        public long MallocUsed;
        public long MallocFree;
        public long MallocMapped;
        public long Pictures;
        public long Gpu;
        public long Lua;
    }
}
