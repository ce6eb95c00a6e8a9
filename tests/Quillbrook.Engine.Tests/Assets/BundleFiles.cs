/*
 * Builds zip archives in memory and writes them to a temporary folder, for tests that need bundle
 * files on disk. Write packs named entries through Zip, while WriteRaw stores bytes as given,
 * which lets a test make a broken archive. Entry names aren't checked, so bad or clashing ones can
 * be written too.
 */
using System.IO.Compression;
using System.Text;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>Writes real zip bundles into a temporary folder that goes away with the test.</summary>
public sealed class BundleFiles : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qb-bundle-");

    public string Folder => _dir.FullName;

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The bytes of a blue PNG of that size.</summary>
    public static byte[] Png(int width, int height)
    {
        // SavePng needs a path, so the picture passes through a temporary file; the fresh Guid
        // keeps parallel calls apart.
        var path = Path.Combine(Path.GetTempPath(), $"qb-{Guid.NewGuid():N}.png");
        Quillbrook.Engine.Assets.Texture.Solid(width, height, Color.Blue).SavePng(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    public string Write(string fileName, params (string Name, byte[] Data)[] entries)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, Zip(entries));
        return path;
    }

    public string WriteRaw(string fileName, byte[] bytes)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // ZipArchive writes its directory when disposed, so this block must end before ToArray,
        // and leaveOpen keeps the stream usable after it.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Disposed on each round, because an archive being created allows one open entry
                // at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        }

        return ms.ToArray();
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
