using System.Collections.Concurrent;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Assets;

/// <summary>
/// The built-in resources: the <c>assets/</c> folder the build copies next to every program. Resources are addressed
/// by a slash path without extension ("Music/Win", "Prefabs/knife"); the kind picks the extensions tried.
/// </summary>
public static class BuiltinResources
{
    private static readonly ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>
    /// The assets folder: <c>QUILLBROOK_ASSETS</c> when set, otherwise <c>assets/</c> next to the program. Settable
    /// (tests point it at a fixture folder); setting it forgets cached resources.
    /// </summary>
    public static string Root
    {
        get => _root ??= DefaultRoot();
        set
        {
            _root = Path.GetFullPath(value);
            Sprites.Clear();
            Templates.Clear();
        }
    }

    /// <summary>The file of a resource of a kind, or null when there is none. Unsafe paths throw <see cref="ArgumentException"/>.</summary>
    public static string? Resolve(string path, AssetKind kind)
    {
        var relative = CheckPath(path);
        foreach (var suffix in AssetNames.SuffixesOf(kind).DefaultIfEmpty(string.Empty))
        {
            var file = Path.Combine(Root, relative + suffix);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>A built-in picture as a sprite (whole texture, centre pivot), decoded once; null when there is none.</summary>
    public static Sprite? FindSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var file = Resolve(path, AssetKind.Picture);
        if (file == null)
        {
            return null;
        }

        var sprite = Sprite.FromTexture(Texture.Decode(File.ReadAllBytes(file), path), path);
        return Sprites.GetOrAdd(path, sprite);
    }

    /// <summary>
    /// A built-in template ("Prefabs/knife" → assets/Prefabs/knife.template.json), read once; null when there is none.
    /// A bad file throws <see cref="SceneFileException"/>.
    /// </summary>
    public static Template? FindTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var file = Resolve(path, AssetKind.Template);
        if (file == null)
        {
            return null;
        }

        var context = new SceneLoadContext(file).AddSpriteSource(FindSprite).AddTemplateSource(FindTemplate);
        using var doc = SceneFileReader.Parse(File.ReadAllText(file), file);
        var template = Template.FromDormant(path, SceneFileReader.ReadTemplate(doc.RootElement, context));
        return Templates.GetOrAdd(path, template);
    }

    /// <summary>
    /// Checks a resource path: slash-separated names, none empty, "." or "..", no backslash, not rooted. Returns the
    /// path in the platform's form.
    /// </summary>
    public static string CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            var why = part == "." ? "it has '.'" : AssetNames.Unsafe(part);
            if (why != null)
            {
                throw new ArgumentException($"The resource path \"{path}\" is refused: {why}.", nameof(path));
            }
        }

        return Path.Combine(parts);
    }

    private static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUILLBROOK_ASSETS");
        return Path.GetFullPath(string.IsNullOrEmpty(env) ? Path.Combine(AppContext.BaseDirectory, "assets") : env);
    }
}
