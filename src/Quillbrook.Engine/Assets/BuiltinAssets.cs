using System.Collections.Concurrent;

namespace Quillbrook.Engine.Assets;

/// <summary>Typed loading of the built-in resources by path ("Music/Win", "UI/crown"), with the decoders bundles use.</summary>
/// <remarks>Each file is read once; its assets are made on first request and shared, as with bundles.</remarks>
public static class BuiltinAssets
{
    private static readonly ConcurrentDictionary<string, AssetFile> Files = new(StringComparer.Ordinal);

    /// <summary>The built-in asset of that path and type, or null when there is none (or it does not decode, which is logged).</summary>
    /// <exception cref="ArgumentException">The path is unsafe (a "..", a backslash, a rooted form).</exception>
    public static T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    /// <summary>The built-in asset of that path and type, or null.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var kind in AssetTypes.KindsOf(type))
        {
            var file = kind == AssetKind.Text ? ResolveText(path) : BuiltinResources.Resolve(path, kind);
            if (file is null)
            {
                continue;
            }

            try
            {
                return Files.GetOrAdd(file, static f => new AssetFile(Path.GetFileName(f), File.ReadAllBytes(f), static (n, t) => TryLoad(n, t)))
                    .Load(type);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                Logging.Log.Error($"built-in {type.Name} '{path}' does not load: {e.Message}");
                return null;
            }
        }

        return null;
    }

    /// <summary>As <see cref="Load(string, Type)"/>, with null instead of an error for an unsafe path.</summary>
    public static object? TryLoad(string path, Type type)
    {
        try
        {
            return Load(path, type);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // Text resources keep their extension in the path ("Lua/boot.lua"), like text assets in bundles.
    private static string? ResolveText(string path)
    {
        var file = Path.Combine(BuiltinResources.Root, BuiltinResources.CheckPath(path));
        return File.Exists(file) && AssetNames.Classify(Path.GetFileName(file)).Kind == AssetKind.Text ? file : null;
    }
}
