namespace Quillbrook.Engine.Scenes;

/// <summary>A loaded set of root objects (from a scene file, or made in code).</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(GameEngine engine, string name, string? filePath)
    {
        Engine = engine;
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The scene's name (its file name without ".scene.json").</summary>
    public string Name { get; }

    /// <summary>The file it came from, or null for a scene made in code.</summary>
    public string? FilePath { get; }

    /// <summary>The engine this scene lives in.</summary>
    public GameEngine Engine { get; }

    /// <summary>True while loaded; objects of an unloaded scene are destroyed.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first root object with the name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && !r.IsDestroyed)
            {
                return r;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o)
    {
        o.SetScene(this);
        _roots.Add(o);
    }

    /// <summary>Adds a dormant tree as a root and runs the hooks it owes now that it is live.</summary>
    internal void AddRootAndRun(SceneObject o)
    {
        AddRoot(o);
        o.OnHierarchyChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        o.SetScene(null);
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    /// <summary>Destroys every root at once (scene unload and engine shutdown).</summary>
    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].DestroyNow();
            }
        }

        _roots.Clear();
    }
}
