using System.IO.Compression;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Assets.Bundles;

/// <summary>A loaded bundle: a zip archive of flat files whose assets are fetched by name and kind.</summary>
/// <remarks>
/// Text assets are addressed by their full file name ("Main.lua"); pictures, sounds, templates, scenes and
/// fonts by the name without extension ("hit" for "hit.wav"). The whole archive is read and checked when
/// the bundle loads; assets are made from the files on first request and then shared.
/// </remarks>
public sealed class Bundle
{
    /// <summary>Largest uncompressed size of one file that a bundle may hold.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Largest uncompressed size of a whole bundle.</summary>
    public const long MaxBundleBytes = 1L << 30;

    /// <summary>Most files a bundle may hold: each costs memory as soon as the archive is opened, even when empty.</summary>
    public const int MaxEntries = 10_000;

    private static readonly object LoadedGate = new();
    private static readonly List<Bundle> LoadedList = [];

    private readonly Dictionary<(string, AssetKind), AssetFile> _files;

    private Bundle(string path, Dictionary<(string, AssetKind), AssetFile> files)
    {
        FilePath = path;
        _files = files;
    }

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<Bundle> Loaded
    {
        get
        {
            lock (LoadedGate)
            {
                return [.. LoadedList];
            }
        }
    }

    /// <summary>The full path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>The bundle's file name.</summary>
    public string Name => Path.GetFileName(FilePath);

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The file names inside the bundle, in archive order.</summary>
    public IEnumerable<string> FileNames => _files.Values.Select(f => f.FileName);

    /// <summary>Starts loading a bundle file on a worker; a routine waits for the returned operation.</summary>
    /// <param name="path">The bundle file: a regular file inside its folder, no larger than the budget (or <see cref="MaxBundleBytes"/>).</param>
    /// <param name="budget">The unpacked bytes the package's bundles may hold together, or null for no limit beyond <see cref="MaxBundleBytes"/>.</param>
    public static BundleLoadOperation LoadFromFileAsync(string path, BundleBudget? budget = null) => new(path, budget);

    /// <summary>Loads a bundle file now.</summary>
    /// <exception cref="InvalidDataException">The file is not a zip archive, is damaged, or holds a refused name.</exception>
    /// <exception cref="IOException">The file cannot be read (for example it does not exist).</exception>
    public static Bundle LoadFromFile(string path)
    {
        var full = Path.GetFullPath(path);
        var bundle = Open(full);
        Register(bundle);
        return bundle;
    }

    /// <summary>Unloads every loaded bundle, each with or without the assets made from it.</summary>
    public static void UnloadAll(bool unloadAssets)
    {
        foreach (var bundle in Loaded)
        {
            bundle.Unload(unloadAssets);
        }
    }

    /// <summary>The text of a scene file in any loaded bundle ("Level1" for "Level1.scene.json"), or null.</summary>
    public static string? FindSceneText(string sceneName) => FindScene(sceneName)?.Json;

    /// <summary>A scene file in any loaded bundle with a source name for messages ("game.bundle:Level1.scene.json"), or null.</summary>
    public static (string Source, string Json)? FindScene(string sceneName)
    {
        foreach (var bundle in Loaded)
        {
            if (bundle.TryGetFile(sceneName, AssetKind.Scene) is { } file)
            {
                return ($"{bundle.Name}:{file.FileName}", new TextAsset(file.FileName, file.Bytes).Text);
            }
        }

        return null;
    }

    /// <summary>The first loaded bundle's asset of that name and type, in load order, or null.</summary>
    public static T? FindLoaded<T>(string name)
        where T : class
    {
        foreach (var bundle in Loaded)
        {
            if (bundle.Load<T>(name) is { } asset)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>The asset of that name and type, or null when the bundle has none (or it does not decode, which is logged).</summary>
    public T? Load<T>(string name)
        where T : class => (T?)Load(name, typeof(T));

    /// <summary>The asset of that name and type, or null.</summary>
    public object? Load(string name, Type type)
    {
        var asset = TryLoad(name, type, out var error);
        if (error is not null)
        {
            Log.Error(error);
        }

        return asset;
    }

    /// <summary>The asset of that name and type, or null with the reason (null when the bundle simply has no such asset).</summary>
    public object? TryLoad(string name, Type type, out string? error)
    {
        error = null;
        if (!IsLoaded || name is null)
        {
            return null;
        }

        foreach (var kind in AssetTypes.KindsOf(type))
        {
            if (TryGetFile(name, kind) is not { } file)
            {
                continue;
            }

            try
            {
                return file.Load(type);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                error = $"bundle '{Name}': {type.Name} '{name}' does not decode: {e.Message}";
                return null;
            }
        }

        return null;
    }

    /// <summary>True when the bundle holds an asset of that name (of any kind).</summary>
    public bool Contains(string name) => _files.Keys.Any(k => k.Item1 == name);

    /// <summary>Unloads the bundle; with <paramref name="unloadAssets"/> the assets made from it are released too.</summary>
    public void Unload(bool unloadAssets)
    {
        lock (LoadedGate)
        {
            LoadedList.Remove(this);
        }

        IsLoaded = false;
        if (unloadAssets)
        {
            foreach (var file in _files.Values)
            {
                file.Release();
            }

            // Nothing can load from it any more: let its files' bytes go even if someone still holds the bundle.
            _files.Clear();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"Bundle {Name} ({_files.Count} files)";

    /// <summary>
    /// Reads a small bundle made in memory through the whole read path (archive, entries, a script as a text
    /// asset), so that the code behind it is loaded and compiled before a package's first bundle: start-up runs
    /// it on a worker. The bundle is not registered.
    /// </summary>
    public static void WarmUp()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("WarmUp.lua", CompressionLevel.Fastest).Open();
            entry.Write("return 1"u8);
        }

        memory.Position = 0;
        Bundle? bundle = null;
        var files = ReadArchive(memory, (name, type) => bundle!.TryLoad(name, type, out _), null);
        bundle = new Bundle("warm-up", files);
        _ = bundle.Load<TextAsset>("WarmUp.lua");
    }

    internal static Bundle Open(string path, BundleBudget? budget = null)
    {
        Bundle? bundle = null;
        // A FIFO or device would block or never end; the archive itself is no larger than what it may unpack.
        using var file = IO.GuardedFile.OpenRead(path, Math.Min(budget?.MaxBytes ?? MaxBundleBytes, MaxBundleBytes));
        var files = ReadArchive(file, (name, type) => bundle!.TryLoad(name, type, out _) ?? BuiltinAssets.TryLoad(name, type), budget);
        bundle = new Bundle(path, files);
        return bundle;
    }

    internal static void Register(Bundle bundle)
    {
        lock (LoadedGate)
        {
            LoadedList.Add(bundle);
        }
    }

    private AssetFile? TryGetFile(string name, AssetKind kind) => _files.GetValueOrDefault((name, kind));

    private static Dictionary<(string, AssetKind), AssetFile> ReadArchive(Stream archive, Func<string, Type, object?> nearby, BundleBudget? budget)
    {
        var files = new Dictionary<(string, AssetKind), AssetFile>();
        long total = 0;
        try
        {
            // The archive's directory is read whole when it opens: count its entries first.
            if (ZipDirectory.EntryCount(archive) is > MaxEntries and var count)
            {
                throw new InvalidDataException($"bundle holds {count} files; at most {MaxEntries} are read");
            }

            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            foreach (var entry in zip.Entries)
            {
                AssetNames.CheckSafe(entry.FullName, "bundle entry");
                if (entry.Length > MaxFileBytes || (total += entry.Length) > MaxBundleBytes)
                {
                    throw new InvalidDataException($"bundle entry '{entry.FullName}' is too large");
                }

                budget?.Take(entry.Length, entry.FullName);

                // Filled whole by the read below (or the load fails): no need to clear it first.
                var data = GC.AllocateUninitializedArray<byte>((int)entry.Length);
                using (var stream = entry.Open())
                {
                    stream.ReadExactly(data);
                }

                var file = new AssetFile(entry.FullName, data, nearby);
                if (!files.TryAdd((file.Name, file.Kind), file))
                {
                    throw new InvalidDataException(
                        $"bundle entries '{files[(file.Name, file.Kind)].FileName}' and '{entry.FullName}' both give the {file.Kind} asset '{file.Name}'");
                }
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"bundle is damaged: {e.Message}", e);
        }

        return files;
    }
}
