/*
 * Keeps a package's inputs under src and its packed result under out, both in one uniquely named
 * folder. The constructor writes the manifest, scene and main script that a pack needs. Changes to
 * src show up only at the next Pack, while Config edits the packed output, so it has to follow
 * Pack and is lost when packing again.
 */
using System.Text.Json;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>A package source folder in a temporary directory, packed with the real pack code.</summary>
public sealed class PackageSource : IDisposable
{
    public PackageSource(int gameId = 1001, string scene = "Game", string main = "Main", int version = 3)
    {
        Root = Path.Combine(Path.GetTempPath(), "qb-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The same scene and main names go into the manifest and the file paths below, so the two
        // agree until a test changes one.
        Manifest(new { gameId, scene, main, version });
        Add($"scene/{scene}.scene.json", """{ "name": "Game", "objects": [] }""");
        Add($"lua/{main}.lua", $"{main} = {{}}\n");
    }

    public string Root { get; }

    /// <summary>The package directory, ending in "/" as the loader expects.</summary>
    public string OutDir => Path.Combine(Root, "out") + "/";

    public void Manifest(object manifest) => Add("package.json", JsonSerializer.Serialize(manifest));

    public void Add(string relativePath, string text) => Add(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Add(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, "src", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An existing file is overwritten, so adding lua/Main.lua again replaces the script the
        // constructor wrote.
        File.WriteAllBytes(path, bytes);
    }

    public void Remove(string relativePath) => File.Delete(Path.Combine(Root, "src", relativePath));

    public void RemoveFolder(string relativePath) => Directory.Delete(Path.Combine(Root, "src", relativePath), recursive: true);

    public string Pack()
    {
        PackageBuilder.Build(Path.Combine(Root, "src"), OutDir);
        return OutDir;
    }

    /// <summary>Rewrites the packed config.txt: the first line stays, the rest is replaced.</summary>
    public void Config(params string[] linesAfterGameId)
    {
        var path = OutDir + PackageBuilder.ConfigFileName;
        // First ends the lazy read and closes the file, which has to happen before the same path
        // is written.
        var first = File.ReadLines(path).First();
        File.WriteAllLines(path, [first, .. linesAfterGameId]);
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test that is ending.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
