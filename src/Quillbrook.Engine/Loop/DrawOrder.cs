using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Loop;

/// <summary>
/// The drawables of active objects in drawing order: scenes in load order, depth first, then a stable sort by
/// <see cref="Drawable.DrawOrder"/>. Rebuilt only after the hierarchy or the drawables changed.
/// </summary>
internal sealed class DrawOrder
{
    private readonly GameEngine _engine;
    private readonly List<Drawable> _list = [];
    private long[] _keys = new long[64];
    private Drawable[] _sorted = new Drawable[64];
    private bool _dirty = true;

    public DrawOrder(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The list, brought up to date.</summary>
    public IReadOnlyList<Drawable> Current
    {
        get
        {
            if (_dirty)
            {
                Rebuild();
            }

            return _list;
        }
    }

    public void MarkDirty() => _dirty = true;

    private void Rebuild()
    {
        _dirty = false;
        _list.Clear();
        var scenes = _engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                Collect(roots[r]);
            }
        }

        SortByDrawOrder();
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Drawable { IsRunning: true } d)
            {
                _list.Add(d);
            }
        }

        var node = o.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i).Object);
        }
    }

    private void SortByDrawOrder()
    {
        var n = _list.Count;
        var mixed = false;
        for (var i = 1; i < n && !mixed; i++)
        {
            mixed = _list[i].DrawOrder != _list[0].DrawOrder;
        }

        if (!mixed)
        {
            return;
        }

        if (_keys.Length < n)
        {
            _keys = new long[n * 2];
            _sorted = new Drawable[n * 2];
        }

        // The hierarchy index in the low bits keeps the sort stable.
        for (var i = 0; i < n; i++)
        {
            _keys[i] = ((long)_list[i].DrawOrder << 32) | (uint)i;
            _sorted[i] = _list[i];
        }

        Array.Sort(_keys, _sorted, 0, n);
        _list.Clear();
        for (var i = 0; i < n; i++)
        {
            _list.Add(_sorted[i]);
            _sorted[i] = null!;
        }
    }
}
