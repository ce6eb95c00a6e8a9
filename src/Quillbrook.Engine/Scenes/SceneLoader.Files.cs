using System.Text.Json;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.SceneFiles;

namespace Quillbrook.Engine.Scenes;

/// <summary>Loading scenes from scene files.</summary>
public sealed partial class SceneLoader
{
    private readonly List<Func<string, (string Source, string Json)?>> _sceneSources = [];
    private readonly List<Func<string, Sprite?>> _spriteSources = [];
    private readonly List<Func<string, Template?>> _templateSources = [];

    /// <summary>
    /// Adds a place scene names are looked up (for example the loaded bundles); it returns the scene's JSON and a
    /// source name for messages, or null. Asked before files and the built-in <c>Scenes/</c> folder.
    /// </summary>
    public void AddSceneSource(Func<string, (string Source, string Json)?> source) => _sceneSources.Add(source);

    /// <summary>Adds a place sprites named in scene files are looked up; asked before the built-in resources.</summary>
    public void AddSpriteSource(Func<string, Sprite?> source) => _spriteSources.Add(source);

    /// <summary>Adds a place templates named in scene files are looked up; asked before the built-in resources.</summary>
    public void AddTemplateSource(Func<string, Template?> source) => _templateSources.Add(source);

    /// <summary>
    /// Loads a scene by name: a registered source (the loaded bundles), else the built-in <c>Scenes/NAME</c> (a name may
    /// also be a built-in path such as "Scenes/Boot"; paths that leave the assets folder are refused). The scene is read
    /// in the background; at the end of the frame it is ready it replaces every open scene except the objects kept
    /// across scenes (or joins them with <paramref name="additive"/>), becomes the active scene and its objects run
    /// OnCreate/OnEnable. A bad file fails the operation with a message naming the file, the object path and the
    /// field, and nothing that runs changes.
    /// </summary>
    public SceneOperation LoadAsync(string name, bool additive = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Start(SceneNameOf(name), additive, () => LocateByName(name));
    }

    /// <summary>
    /// Loads a scene by name at once, outside a frame, as <see cref="LoadAsync"/> would at the end of a frame: for a
    /// program's first scene, which then needs no frame of its own. Waits at most <paramref name="timeout"/> for the
    /// file to be read; a load that fails, or is not read in time, is returned with its error.
    /// </summary>
    /// <exception cref="InvalidOperationException">A frame is running (use <see cref="LoadAsync"/> there).</exception>
    public SceneOperation LoadNow(string name, TimeSpan timeout, bool additive = false)
    {
        if (_engine.Loop.InFrame)
        {
            throw new InvalidOperationException("A scene cannot be loaded at once inside a frame; use LoadAsync.");
        }

        var op = LoadAsync(name, additive);
        if (!((IAsyncResult)op.Reading!).AsyncWaitHandle.WaitOne(timeout))
        {
            _pending.Remove(op);
            FailLoad(op, $"the scene '{name}' was not read within {timeout.TotalSeconds:0.#} s");
            return op;
        }

        ApplyPending();
        return op;
    }

    /// <summary>Largest scene file read from disk.</summary>
    public const long MaxSceneFileBytes = 64L << 20;

    /// <summary>Loads a scene file by its path (tools and tests); otherwise the same as <see cref="LoadAsync"/>.</summary>
    public SceneOperation LoadFileAsync(string path, bool additive = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Start(SceneNameOf(path), additive, () =>
        {
            var full = Path.GetFullPath(path);
            return File.Exists(full)
                ? (path, () => IO.GuardedFile.ReadAllText(full, MaxSceneFileBytes))
                : throw new SceneFileException($"{path}: no such scene file.");
        });
    }

    /// <summary>A context with this engine's sprite and template sources, then the built-in resources.</summary>
    public SceneLoadContext CreateContext(string source)
    {
        var context = new SceneLoadContext(source);
        foreach (var s in _spriteSources)
        {
            context.AddSpriteSource(s);
        }

        foreach (var t in _templateSources)
        {
            context.AddTemplateSource(t);
        }

        return context.AddSpriteSource(BuiltinResources.FindSprite).AddTemplateSource(BuiltinResources.FindTemplate);
    }

    private static string SceneNameOf(string name)
    {
        var file = name.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..];
        return file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? file[..^".scene.json".Length] : file;
    }

    private SceneOperation Start(string sceneName, bool additive, Func<(string Source, Func<string> Read)> locate)
    {
        var op = new SceneOperation(sceneName, isLoad: true) { Additive = additive };
        try
        {
            var (source, read) = locate();
            op.SourceName = source;
            // Headless, nothing waits on the pictures to draw: one thread decodes them, and the run keeps the
            // threads (and their C heaps) that spreading them would take.
            var parallel = _engine.Backend is not Backends.Headless.HeadlessBackend;
            op.Reading = Task.Run(() =>
            {
                var doc = SceneFileReader.Parse(read(), source);
                BuiltinResources.Prefetch(doc.RootElement, parallel);
                return doc;
            });
        }
        catch (Exception e)
        {
            // A bad name or a failing scene source fails this load only.
            op.Reading = Task.FromException<JsonDocument>(e);
        }

        Queue(op);
        return op;
    }

    private (string Source, Func<string> Read) LocateByName(string name)
    {
        foreach (var source in _sceneSources)
        {
            if (source(name) is { } found)
            {
                return (found.Source, () => found.Json);
            }
        }

        var builtin = BuiltinResources.Resolve(name.Contains('/') ? name : "Scenes/" + name, AssetKind.Scene)
            ?? throw new SceneFileException($"No scene named '{name}' (looked in the registered sources and {Path.Combine(BuiltinResources.Root, "Scenes")}).");
        return (builtin, () => File.ReadAllText(builtin));
    }

    private bool TryApplyLoad(SceneOperation op)
    {
        var reading = op.Reading!;
        if (!reading.IsCompleted)
        {
            return false;
        }

        if (!reading.IsCompletedSuccessfully)
        {
            var e = reading.Exception?.InnerException ?? reading.Exception;
            FailLoad(op, e is SceneFileException || op.SourceName == null ? e?.Message ?? "unknown failure" : $"{op.SourceName}: {e?.Message}");
            return true;
        }

        List<SceneObject> roots;
        using (var doc = reading.Result)
        {
            try
            {
                roots = SceneFileReader.ReadScene(doc.RootElement, CreateContext(op.SourceName ?? op.SceneName));
            }
            catch (SceneFileException e)
            {
                FailLoad(op, e.Message);
                return true;
            }
        }

        if (!op.Additive)
        {
            for (var i = _scenes.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_scenes[i], _kept))
                {
                    Unload(_scenes[i]);
                }
            }
        }

        var scene = new Scene(_engine, op.SceneName, op.SourceName) { IsLoaded = true };
        _scenes.Add(scene);
        if (!op.Additive || ActiveScene.Roots.Count == 0)
        {
            // Drop the placeholder made when the last scene went away.
            if (ActiveScene.FilePath == null && ActiveScene.Roots.Count == 0 && !ReferenceEquals(ActiveScene, _kept))
            {
                _scenes.Remove(ActiveScene);
                ActiveScene.IsLoaded = false;
            }

            ActiveScene = scene;
        }

        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }

        // Every object exists before the first hook runs, so OnCreate can find its siblings by name.
        foreach (var root in roots)
        {
            root.OnHierarchyChanged();
        }

        op.Scene = scene;
        op.Finish(null);
        return true;
    }

    private static void FailLoad(SceneOperation op, string message)
    {
        Log.Error($"Scene load failed: {message}");
        op.Finish(message);
    }
}
