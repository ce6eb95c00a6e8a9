using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Assets;

/// <summary>
/// The built-in resources: the <c>assets/</c> folder the build copies next to every program. Resources are addressed
/// by a slash path without extension ("Music/Win", "Prefabs/knife"); the kind picks the extensions tried.
/// </summary>
public static class BuiltinResources
{
    // Lazy entries: a caller asking for a resource another thread is decoding waits for that decode instead of
    // starting its own. A resource that is missing or fails is not kept, so the next caller sees the same outcome.
    private static readonly ConcurrentDictionary<string, Lazy<Sprite?>> Sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<Template?>> Templates = new(StringComparer.Ordinal);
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
    public static Sprite? FindSprite(string path) =>
        Sprites.TryGetValue(path, out var known) && known.IsValueCreated ? known.Value : LoadSprite(path);

    /// <summary>
    /// A built-in template ("Prefabs/knife" → assets/Prefabs/knife.template.json), read once; null when there is none.
    /// A bad file throws <see cref="SceneFileException"/>.
    /// </summary>
    public static Template? FindTemplate(string path) =>
        Templates.TryGetValue(path, out var known) && known.IsValueCreated ? known.Value : LoadTemplate(path);

    // Kept apart from the lookups, so that a cache hit makes no closure.
    private static Sprite? LoadSprite(string path) => Cached(Sprites, path, () =>
    {
        var file = Resolve(path, AssetKind.Picture);
        return file == null ? null : Sprite.FromTexture(Texture.Decode(File.ReadAllBytes(file), path), path);
    });

    private static Template? LoadTemplate(string path) => Cached(Templates, path, () =>
    {
        var file = Resolve(path, AssetKind.Template);
        if (file == null)
        {
            return null;
        }

        var context = new SceneLoadContext(file).AddSpriteSource(FindSprite).AddTemplateSource(FindTemplate);
        using var doc = SceneFileReader.Parse(File.ReadAllText(file), file);
        return Template.FromDormant(path, SceneFileReader.ReadTemplate(doc.RootElement, context));
    });

    /// <summary>
    /// Decodes the built-in pictures and builds the built-in templates a scene or template file names (and those its
    /// templates name), spread over the thread pool, so that reading the scene later finds them cached. Only warms
    /// the cache: a name that is missing or bad is left for the real read to report. With <paramref name="parallel"/>
    /// false it all runs on the calling thread (a start-up that keeps other threads free for the opening window).
    /// </summary>
    public static void Prefetch(JsonElement file, bool parallel = true)
    {
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        var templates = new List<string>();
        CollectReferences(file, sprites, templates, new HashSet<string>(StringComparer.Ordinal));
        if (!parallel)
        {
            foreach (var name in sprites)
            {
                Warm(() => FindSprite(name));
            }

            foreach (var name in templates)
            {
                Warm(() => FindTemplate(name));
            }

            return;
        }

        Parallel.ForEach(sprites, name => Warm(() => FindSprite(name)));
        Parallel.ForEach(templates, name => Warm(() => FindTemplate(name)));
    }

    /// <summary><see cref="Prefetch(JsonElement, bool)"/> for a built-in scene ("Scenes/Boot"); a missing or unreadable file does nothing.</summary>
    public static void PrefetchScene(string path, bool parallel = true)
    {
        Warm(() =>
        {
            if (Resolve(path, AssetKind.Scene) is { } file)
            {
                using var doc = SceneFileReader.Parse(File.ReadAllText(file), file);
                Prefetch(doc.RootElement, parallel);
            }

            return null;
        });
    }

    private static T? Cached<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(ConcurrentDictionary<string, Lazy<T?>> cache, string path, Func<T?> load)
        where T : class
    {
        var entry = cache.GetOrAdd(path, _ => new Lazy<T?>(load, LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            var value = entry.Value;
            if (value == null)
            {
                cache.TryRemove(new KeyValuePair<string, Lazy<T?>>(path, entry));
            }

            return value;
        }
        catch
        {
            cache.TryRemove(new KeyValuePair<string, Lazy<T?>>(path, entry));
            throw;
        }
    }

    private static void Warm(Func<object?> load)
    {
        try
        {
            load();
        }
        catch (Exception)
        {
            // Warming must never fail what it warms for: the read that needs the resource meets the same fault
            // and reports it where it belongs.
        }
    }

    // Sprite names sit in members named like "sprite"; template names in "template". A template's own references
    // are collected too (its file is parsed twice, once here and once when it is built: cheap beside decoding).
    private static void CollectReferences(JsonElement e, HashSet<string> sprites, List<string> templates, HashSet<string> seen)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } name)
                    {
                        if (p.Name.Contains("sprite", StringComparison.OrdinalIgnoreCase))
                        {
                            sprites.Add(name);
                        }
                        else if (p.Name.Equals("template", StringComparison.OrdinalIgnoreCase) && seen.Add(name))
                        {
                            templates.Add(name);
                            CollectTemplate(name, sprites, templates, seen);
                        }
                    }
                    else
                    {
                        CollectReferences(p.Value, sprites, templates, seen);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CollectReferences(item, sprites, templates, seen);
                }

                break;
        }
    }

    private static void CollectTemplate(string name, HashSet<string> sprites, List<string> templates, HashSet<string> seen)
    {
        Warm(() =>
        {
            if (!Templates.ContainsKey(name) && Resolve(name, AssetKind.Template) is { } file)
            {
                using var doc = SceneFileReader.Parse(File.ReadAllText(file), file);
                CollectReferences(doc.RootElement, sprites, templates, seen);
            }

            return null;
        });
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
