using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Scenes;

/// <summary>A named, tagged, layered object of a scene with its own active flag, a node and components.</summary>
/// <remarks>
/// A new root object joins the active scene of the current engine, a new child joins its parent's scene. Objects
/// that belong to no loaded scene (a template's tree, a scene still being built) are dormant: their behaviours
/// receive no hooks until the tree joins a loaded scene.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Creates an object with a plain node under a parent, or as a root of the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, rectNode: false)
    {
    }

    /// <summary>Creates an object under a parent, or as a root of the active scene; a UI object gets a rect node.</summary>
    public SceneObject(string name, SceneObject? parent, bool rectNode)
        : this(name, rectNode)
    {
        if (parent != null)
        {
            Node.SetParent(parent.Node, keepWorld: false);
        }
        else
        {
            GameEngine.CurrentOrNull?.Scenes.ActiveScene.AddRootAndRun(this);
        }
    }

    private SceneObject(string name, bool rectNode)
    {
        Name = name;
        Node = rectNode ? new RectNode(this) : new SceneNode(this);
    }

    /// <summary>The object's name, used by lookups.</summary>
    public string Name { get; set; }

    /// <summary>A free tag (for example what a collider hit).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>A layer number 0..31, used by layer masks.</summary>
    public int Layer { get; set; }

    /// <summary>The node that places this object.</summary>
    public SceneNode Node { get; }

    /// <summary>The rect node of a UI object, or null.</summary>
    public RectNode? RectNode => Node as RectNode;

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => Node.Parent?.Object;

    /// <summary>The root of this object's tree.</summary>
    public SceneObject Root
    {
        get
        {
            var n = Node;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n.Object;
        }
    }

    /// <summary>The scene this object belongs to, or null when dormant.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>The engine of this object's scene, or null when dormant.</summary>
    public GameEngine? Engine => Scene?.Engine;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destroyed (at the end of the frame in which <see cref="Destroy"/> was called).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between <see cref="Destroy"/> and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The slash path of names from the root ("Root/Panel/Title").</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>True when this object lies in a loaded scene and is not destroyed: its behaviours get hooks.</summary>
    internal bool IsLive => !IsDestroyed && Root._scene is { IsLoaded: true };

    /// <summary>Creates a dormant object that belongs to no scene (scene building, templates).</summary>
    public static SceneObject CreateDormant(string name, bool rectNode = false) => new(name, rectNode);

    /// <summary>Sets the own active flag; behaviours get OnEnable/OnDisable when the effective state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        OnHierarchyChanged();
    }

    /// <summary>Adds a new component of a type.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance that belongs to no object yet.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.AttachTo(this);
        _components.Add(component);
        SyncComponent(component);
        return component;
    }

    /// <summary>The first component of a type, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Finds the first component of a type.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Adds every component of a type on this object to a list.</summary>
    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of a type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Node.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of a type on this object and its descendants to a list, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Node.Children)
        {
            child.Object.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>A descendant by child name or slash path, or null.</summary>
    public SceneObject? Find(string path) => Node.Find(path)?.Object;

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        var engine = Engine;
        if (engine == null)
        {
            DestroyNow();
            return;
        }

        IsDestroyPending = true;
        engine.Loop.QueueDestroy(this);
    }

    /// <inheritdoc />
    public override string ToString() => Path;

    internal void SetScene(Scene? scene) => _scene = scene;

    /// <summary>Destroys at once: OnDisable for enabled behaviours, then OnDestroy, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        RunDestroyHooks();
        Node.DetachForDestroy();
        _scene = null;
        GameEngine.CurrentOrNull?.Loop.MarkDrawOrderDirty();
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
    }

    /// <summary>Recomputes active-in-hierarchy below this object and fires the hooks that the change owes.</summary>
    internal void OnHierarchyChanged()
    {
        Sync();
        Engine?.Loop.MarkDrawOrderDirty();
    }

    private void Sync()
    {
        var parent = Parent;
        _activeInHierarchy = _activeSelf && !IsDestroyed && (parent == null || parent._activeInHierarchy);

        // Indexes, not foreach: hooks may add components or children while we walk.
        for (var i = 0; i < _components.Count; i++)
        {
            SyncComponent(_components[i]);
        }

        for (var i = 0; i < Node.ChildCount; i++)
        {
            Node.GetChild(i).Object.Sync();
        }
    }

    private void SyncComponent(Component component)
    {
        var running = _activeInHierarchy && IsLive;
        if (running && !component.IsCreated && !component.IsDestroyed)
        {
            component.RunCreate();
        }

        if (component is Behaviour b)
        {
            b.SyncEnabled(running && _activeInHierarchy && IsLive);
        }
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        _activeInHierarchy = false;
        foreach (var child in Node.Children)
        {
            child.Object.MarkDestroyed();
        }
    }

    private void RunDestroyHooks()
    {
        // Children go first so a parent's OnDestroy still sees a consistent tree above.
        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            Node.GetChild(i).Object.RunDestroyHooks();
        }

        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RunDestroy();
        }
    }
}
