/*
 * Finds pairs of active colliders that began to touch since the last physics step and tells the
 * listeners on both objects. Colliders add and remove themselves as they are enabled and disabled;
 * the first one creates the engine's world, which registers itself for the physics stage. Each
 * step rebuilds the set of touching pairs from current shapes, compares it with the previous
 * step's set, and only then calls listeners. The collider list is shared with the overlap queries,
 * which read it in the same activation order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Loop;

namespace Quillbrook.Engine.Physics2D;

/// <summary>The active colliders of one engine; finds new contacts and trigger entries after each physics step's hooks.</summary>
internal sealed class Physics2DWorld : IFrameSystem
{
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep its engine alive.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, Physics2DWorld> Worlds = [];

    private readonly List<Collider2D> _colliders = [];
    private readonly List<(Collider2D A, Collider2D B)> _begun = [];
    private Entry[] _entries = [];
    private float[] _minX = [];
    private int[] _byX = [];
    private HashSet<(long, long)> _touching = [];
    private HashSet<(long, long)> _next = [];
    private bool _sorted = true;

    private Physics2DWorld(GameEngine engine) => engine.Loop.AddSystem(FrameStage.PhysicsStep, this);

    public static Physics2DWorld Of(GameEngine engine) => Worlds.GetValue(engine, static e => new Physics2DWorld(e));

    /// <summary>
    /// Unlike Of, this never creates a world, so a query on an engine without colliders registers
    /// nothing.
    /// </summary>
    public static Physics2DWorld? Existing(GameEngine engine) => Worlds.TryGetValue(engine, out var w) ? w : null;

    public void Add(Collider2D collider)
    {
        _colliders.Add(collider);
        // A re-enabled collider keeps its old Order but is appended last: orders 1, 2, 3 become 2,
        // 3, 1 when the first is toggled. Removal leaves the order intact and needs no flag.
        _sorted = false;
    }

    public void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>The active colliders in report order (first activation first).</summary>
    public IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            if (!_sorted)
            {
                _colliders.Sort(static (a, b) => a.Order.CompareTo(b.Order));
                _sorted = true;
            }

            return _colliders;
        }
    }

    public void RunStage(FrameStage stage)
    {
        var colliders = Colliders;
        var n = colliders.Count;
        if (_entries.Length < n)
        {
            // Doubling avoids reallocating for each added collider: from 5 slots, 6 colliders give
            // 10. Slots past n are unused, so later loops and the sort stop at n.
            var size = Math.Max(n, _entries.Length * 2);
            (_entries, _minX, _byX) = (new Entry[size], new float[size], new int[size]);
        }

        var entries = _entries;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var shape = c.WorldShape();
            var (min, max) = shape.Bounds();
            entries[i] = new Entry(c, shape, min, max, HasBody(c));
            _minX[i] = min.X;
            _byX[i] = i;
        }

        // Sweep along x: only shapes whose x ranges overlap are tested in full.
        Array.Sort(_minX, _byX, 0, n);
        var byX = _byX;
        var begun = _begun;
        begun.Clear();
        _next.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var a = ref entries[byX[i]];
            for (var j = i + 1; j < n; j++)
            {
                ref var b = ref entries[byX[j]];
                // Entries come by rising left edge, so once one starts beyond a's right edge, all
                // later ones do too. With a ending at 2, a start of 2 is still tested and 2.5 ends
                // the loop.
                if (b.Min.X > a.Max.X)
                {
                    break;
                }

                if ((!a.Body && !b.Body) || b.Min.Y > a.Max.Y || a.Min.Y > b.Max.Y || !Shape2D.Overlap(a.Shape, b.Shape))
                {
                    continue;
                }

                // Sweep order changes as objects move; ordering by Order gives a pair the same key
                // in every step, or a lasting contact would be reported again.
                var (first, second) = a.Collider.Order < b.Collider.Order ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                var key = (first.Order, second.Order);
                _next.Add(key);
                if (!_touching.Contains(key))
                {
                    begun.Add((first, second));
                }
            }
        }

        (_touching, _next) = (_next, _touching);

        // Notices go out in collider order, after every pair of this step is known.
        begun.Sort(static (x, y) => (x.A.Order, x.B.Order).CompareTo((y.A.Order, y.B.Order)));
        for (var i = 0; i < n; i++)
        {
            entries[i] = default; // no references kept to destroyed objects
        }

        foreach (var (a, b) in begun)
        {
            if (a.IsTrigger || b.IsTrigger)
            {
                TellTrigger(a, b);
                TellTrigger(b, a);
            }
            else
            {
                TellContact(a, b);
                TellContact(b, a);
            }
        }
    }

    private readonly record struct Entry(Collider2D Collider, Shape2D Shape, Vector2 Min, Vector2 Max, bool Body);

    /// <summary>
    /// Walks up the parents anew for each collider in each step, so a body added or a changed
    /// parent counts from the next step.
    /// </summary>
    private static bool HasBody(Collider2D c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Body2D>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static void TellTrigger(Collider2D self, Collider2D other)
    {
        foreach (var component in Listeners(self))
        {
            if (component is ITriggerListener2D listener)
            {
                Component.SafeCall(component, "OnTriggerEnter2D", _ => listener.OnTriggerEnter2D(other));
            }
        }
    }

    private static void TellContact(Collider2D self, Collider2D other)
    {
        // One record serves all listeners on this side; the other side gets its own with the roles
        // swapped.
        var contact = new Contact2D(self, other);
        foreach (var component in Listeners(self))
        {
            if (component is IContactListener2D listener)
            {
                Component.SafeCall(component, "OnContactBegin2D", _ => listener.OnContactBegin2D(contact));
            }
        }
    }

    // A copy: a listener may add or remove components while being told.
    private static Component[] Listeners(Collider2D self) =>
        self.IsDestroyed || !self.IsAttached
            ? []
            : [.. self.Object.Components.Where(c => c is not Behaviour b || b.IsActiveAndEnabled)];
}
