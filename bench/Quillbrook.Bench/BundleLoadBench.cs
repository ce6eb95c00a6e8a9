using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;

namespace Quillbrook.Bench;

/// <summary>Loading a 20 MB bundle of 200 pictures, beside reading and unzipping the same file with System.IO.Compression.</summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Pictures = 200;
    private const int Side = 160; // 160 × 160 RGBA noise: about 100 KB of PNG that does not compress
    private string _dir = "";
    private string _path = "";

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
            zip.CreateEntryFromFile(png, $"pic{i:000}.png", CompressionLevel.Optimal);
            File.Delete(png);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>The floor: open the archive (with the same 64 KiB file buffer) and unzip every entry into memory.</summary>
    [Benchmark(Baseline = true)]
    public long ReadAndUnzip()
    {
        long total = 0;
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            var data = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(data);
            total += data.Length;
        }

        return total;
    }

    /// <summary>The engine's load: read, check every name, unzip, index by name and kind.</summary>
    [Benchmark]
    public int BundleLoad()
    {
        var bundle = Bundle.LoadFromFile(_path);
        var count = bundle.FileNames.Count();
        bundle.Unload(unloadAssets: true);
        return count;
    }

    /// <summary>The same load as a routine sees it: started on a worker, polled until done.</summary>
    [Benchmark]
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
}
