using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Raylib_cs;

namespace Quillbrook.Bench;

/// <summary>
/// Loading a bundle of N pictures (about 100 KB each), beside reading and unzipping the same file with
/// System.IO.Compression; and the same with every picture decoded, beside unzipping and decoding each with the same
/// native decoder. No window: nothing paints, so the engine keeps no decoded pixels.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class BundleLoadBench
{
    private const int Side = 160; // 160 × 160 RGBA noise: about 100 KB of PNG that does not compress
    private readonly List<byte[]> _held = [];
    private string _dir = "";
    private string _path = "";

    [Params(10, 100, 1000)]
    public int Pictures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("qb-bench-bundle-").FullName;
        _path = Path.Combine(_dir, "res.bundle");
        var random = new Random(7);
        using var zip = ZipFile.Open(_path, ZipArchiveMode.Create);
        for (var i = 0; i < Pictures; i++)
        {
            var pixels = new byte[Side * Side * 4];
            random.NextBytes(pixels);
            var png = Path.Combine(_dir, $"p{i}.png");
            new Texture(Side, Side, pixels).SavePng(png);
            zip.CreateEntryFromFile(png, $"pic{i:0000}.png", CompressionLevel.Optimal);
            File.Delete(png);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The floor: open the archive (with the same 64 KiB file buffer) and unzip every entry into memory, holding the
    /// files until the end as a loader does (arrays dropped at once would make the collector's budget for large
    /// objects shrink and run a full collection every few megabytes, which is the floor's cost, not the work's).
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("unzip")]
    public long ReadAndUnzip()
    {
        long total = 0;
        using (var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Read))
        {
            foreach (var entry in zip.Entries)
            {
                var data = Unzip(entry);
                _held.Add(data);
                total += data.Length;
            }
        }

        _held.Clear();
        return total;
    }

    /// <summary>The engine's load: read, check every name, unzip, index by name and kind.</summary>
    [Benchmark]
    [BenchmarkCategory("unzip")]
    public int BundleLoad()
    {
        var bundle = Bundle.LoadFromFile(_path);
        var count = bundle.FileNames.Count();
        bundle.Unload(unloadAssets: true);
        return count;
    }

    /// <summary>The same load as a routine sees it: started on a worker, polled until done.</summary>
    [Benchmark]
    [BenchmarkCategory("unzip")]
    public int BundleLoadAsync()
    {
        var op = Bundle.LoadFromFileAsync(_path);
        op.Completion.Wait();
        while (!op.IsDone)
        {
        }

        var bundle = op.Bundle!;
        var count = bundle.FileNames.Count();
        bundle.Unload(unloadAssets: true);
        return count;
    }

    /// <summary>The floor with decoding: unzip every entry (held, as above) and decode it to RGBA with the native decoder.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode")]
    public unsafe long ReadUnzipAndDecode()
    {
        long total = 0;
        using (var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Read))
        {
            foreach (var entry in zip.Entries)
            {
                var data = Unzip(entry);
                _held.Add(data);
                var image = Raylib.LoadImageFromMemory(".png", data);
                total += image.Width * image.Height;
                Raylib.UnloadImage(image);
            }
        }

        _held.Clear();
        return total;
    }

    /// <summary>The engine's load with every picture asked for as a texture (decoded and checked), then released.</summary>
    [Benchmark]
    [BenchmarkCategory("decode")]
    public long BundleLoadAndDecode()
    {
        long total = 0;
        var bundle = Bundle.LoadFromFile(_path);
        for (var i = 0; i < Pictures; i++)
        {
            var texture = bundle.Load<Texture>($"pic{i:0000}")!;
            total += texture.Width * texture.Height;
        }

        bundle.Unload(unloadAssets: true);
        return total;
    }

    private static byte[] Unzip(ZipArchiveEntry entry)
    {
        var data = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(data);
        return data;
    }
}
