using Quillbrook.Engine.Routines;

namespace Quillbrook.Engine.Scenes;

/// <summary>
/// The open scenes of an engine: the active scene that new root objects join, lookups across scenes, objects kept
/// across scene changes, and asynchronous loads and unloads by name (applied at the end of a frame).
/// </summary>
public sealed partial class SceneLoader
{
    /// <summary>The name of the scene that holds objects kept across scene changes.</summary>
    public const string KeptSceneName = "KeptAcrossScenes";

    private readonly GameEngine _engine;
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneOperation> _pending = [];
    private readonly List<SceneOperation> _applying = [];
    private Scene? _kept;

    internal SceneLoader(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>The scene new root objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes in load order (the kept-objects scene, once used, comes first).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Creates an empty loaded scene (made in code).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(_engine, name, null) { IsLoaded = true };
        _scenes.Add(s);
        return s;
    }

    /// <summary>Makes a loaded scene the one new root objects join.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !ReferenceEquals(scene.Engine, _engine))
        {
            throw new ArgumentException($"Scene '{scene.Name}' is not loaded in this engine.", nameof(scene));
        }

        ActiveScene = scene;
    }

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in _scenes)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// Marks an object to survive scene changes. Only whole trees travel: a child keeps its root (the whole tree is kept).
    /// </summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Root;
        if (root.IsDestroyed || ReferenceEquals(root.Scene, _kept))
        {
            return;
        }

        if (_kept == null)
        {
            _kept = new Scene(_engine, KeptSceneName, null) { IsLoaded = true };
            _scenes.Insert(0, _kept);
        }

        root.Scene?.RemoveRoot(root);
        _kept.AddRoot(root);
        root.OnHierarchyChanged();
    }

    /// <summary>
    /// Finds an active object across the loaded scenes. A plain name matches any object (depth first, scenes in
    /// load order); a slash path ("Root/Panel/Title", a leading '/' allowed) starts at a root object.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var s in _scenes)
            {
                foreach (var r in s.Roots)
                {
                    if (r.Name != rootName)
                    {
                        continue;
                    }

                    var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true })
                    {
                        return found;
                    }
                }
            }

            return null;
        }

        foreach (var s in _scenes)
        {
            foreach (var r in s.Roots)
            {
                var found = FindActiveByName(r, nameOrPath);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Unloads a loaded scene by name at the end of the frame; its objects are destroyed.</summary>
    public AsyncOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name, isLoad: false);
        Queue(op);
        return op;
    }

    internal void Queue(SceneOperation op)
    {
        _pending.Add(op);
    }

    /// <summary>Applies the queued loads and unloads; the frame loop calls this after deferred destroys.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Operations queued while applying (from OnCreate of a new scene) wait for the next frame.
        _applying.Clear();
        _applying.AddRange(_pending);
        _pending.Clear();
        foreach (var op in _applying)
        {
            if (!op.IsLoad)
            {
                ApplyUnload(op);
            }
            else if (!TryApplyLoad(op))
            {
                // Still reading: try again at the end of the next frame.
                _pending.Add(op);
            }
        }
    }

    /// <summary>Destroys every scene at once (engine shutdown).</summary>
    internal void DestroyAll()
    {
        for (var i = _scenes.Count - 1; i >= 0; i--)
        {
            _scenes[i].DestroyAll();
            _scenes[i].IsLoaded = false;
        }

        _scenes.Clear();
        _pending.Clear();
    }

    internal void Unload(Scene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = FirstOrdinaryScene() ?? CreateScene("Untitled");
        }
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var child in o.Node.Children)
        {
            var found = FindActiveByName(child.Object, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private Scene? FirstOrdinaryScene()
    {
        foreach (var s in _scenes)
        {
            if (!ReferenceEquals(s, _kept))
            {
                return s;
            }
        }

        return null;
    }

    private void ApplyUnload(SceneOperation op)
    {
        var scene = GetScene(op.SceneName);
        if (scene == null || ReferenceEquals(scene, _kept))
        {
            op.Finish($"Scene '{op.SceneName}' is not loaded.");
            return;
        }

        Unload(scene);
        op.Finish(null);
    }
}
