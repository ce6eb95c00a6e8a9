using System.Globalization;
using System.IO.Compression;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Builds a mini-game package (config.txt and three zip bundles) from a source folder holding
/// package.json, scene/, lua/ and res/. Everything is checked before the first byte is written,
/// and all four files are written beside their final names before any is moved over its old one,
/// so a failed pack leaves an earlier package in the output folder as it was.
/// </summary>
public static class PackageBuilder
{
    public const string ConfigFileName = "config.txt";
    public const string SceneBundleFileName = "scene.bundle";
    public const string LuaBundleFileName = "lua.bundle";
    public const string ResBundleFileName = "res.bundle";
    public const string SceneExtension = ".scene.json";

    // Zip entries carry a fixed time so the same source always packs to the same bytes.
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Packs <paramref name="sourceDir"/> into <paramref name="outDir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Build(string sourceDir, string outDir)
    {
        if (!Directory.Exists(sourceDir))
        {
            throw new PackageFormatException($"{sourceDir} is not a directory");
        }

        var manifest = PackageManifest.Read(Path.Combine(sourceDir, "package.json"));
        var sceneFiles = FolderFiles(sourceDir, "scene", required: true);
        var luaFiles = FolderFiles(sourceDir, "lua", required: true);
        var resFiles = FolderFiles(sourceDir, "res", required: false);

        var sceneFile = manifest.Scene + SceneExtension;
        if (!sceneFiles.Any(f => Path.GetFileName(f) == sceneFile))
        {
            throw new PackageFormatException($"scene/{sceneFile} not found: \"scene\" in package.json names the package's scene");
        }

        PackageSceneCheck.Check(sceneFiles, resFiles);
        var scripts = ScriptNames(luaFiles, manifest.Main);
        var config = ConfigLines(manifest, scripts);

        Directory.CreateDirectory(outDir);
        var pending = new List<(string Tmp, string Target)>();
        try
        {
            pending.Add(Write(outDir, SceneBundleFileName, tmp => WriteBundle(tmp, sceneFiles)));
            pending.Add(Write(outDir, LuaBundleFileName, tmp => WriteBundle(tmp, luaFiles)));
            pending.Add(Write(outDir, ResBundleFileName, tmp => WriteBundle(tmp, resFiles)));
            pending.Add(Write(outDir, ConfigFileName, tmp => File.WriteAllLines(tmp, config)));
            foreach (var (tmp, target) in pending)
            {
                File.Move(tmp, target, overwrite: true);
            }
        }
        finally
        {
            foreach (var (tmp, _) in pending)
            {
                File.Delete(tmp);
            }
        }

        return pending.Select(p => p.Target).ToList();
    }

    /// <summary>The config.txt lines for a manifest and its script names (main script first).</summary>
    public static IReadOnlyList<string> ConfigLines(PackageManifest manifest, IReadOnlyList<string> scripts) =>
    [
        manifest.GameId.ToString(CultureInfo.InvariantCulture),
        PackageConfig.SceneBundleKey + "#" + SceneBundleFileName,
        PackageConfig.SceneNameKey + "#" + manifest.Scene,
        PackageConfig.LuaBundleKey + "#" + LuaBundleFileName,
        PackageConfig.ScriptsKey + "#" + string.Join("#", scripts),
        PackageConfig.ResBundleKey + "#" + ResBundleFileName,
        PackageConfig.AssetsVersionKey + "#" + manifest.Version.ToString(CultureInfo.InvariantCulture),
    ];

    // The main script (as written in package.json, without ".lua") and then every other script by name.
    private static List<string> ScriptNames(IReadOnlyList<string> luaFiles, string main)
    {
        var names = luaFiles.Select(Path.GetFileName).OfType<string>()
            .Where(n => n.EndsWith(".lua", StringComparison.Ordinal)).ToList();
        if (!names.Contains(main + ".lua"))
        {
            throw new PackageFormatException($"lua/{main}.lua not found: \"main\" in package.json names the main script");
        }

        var bad = names.FirstOrDefault(n => n.Contains('#'));
        if (bad != null)
        {
            throw new PackageFormatException($"lua/{bad}: script names must not contain '#'");
        }

        return [main, .. names.Where(n => n != main + ".lua")];
    }

    private static List<string> FolderFiles(string sourceDir, string folder, bool required)
    {
        var dir = Path.Combine(sourceDir, folder);
        if (!Directory.Exists(dir))
        {
            return required ? throw new PackageFormatException($"{folder}/ not found in {sourceDir}") : [];
        }

        var sub = Directory.GetDirectories(dir).FirstOrDefault();
        if (sub != null)
        {
            throw new PackageFormatException($"{folder}/{Path.GetFileName(sub)}/: bundles are flat, sub-folders are not packed");
        }

        var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            PackageNames.Check(Path.GetFileName(file), $"{folder}/ entry");
        }

        return files;
    }

    private static void WriteBundle(string path, IReadOnlyList<string> files)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var file in files)
        {
            var entry = zip.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var output = entry.Open();
            using var input = File.OpenRead(file);
            input.CopyTo(output);
        }
    }

    // Writes the file under a temporary name beside its target; the caller moves it into place.
    private static (string Tmp, string Target) Write(string outDir, string name, Action<string> write)
    {
        var target = Path.Combine(outDir, name);
        var tmp = target + ".tmp";
        try
        {
            write(tmp);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }

        return (tmp, target);
    }
}
