using System.Numerics;
using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Physics2D;

/// <summary>A 2D collision shape on a scene object: a solid shape, or a trigger that only reports what enters it.</summary>
/// <remarks>
/// Contacts and trigger entries are found in every physics step between colliders of which at least one
/// belongs to an object with a <see cref="Body2D"/> (on itself or a parent). Queries see every active collider.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    private static long _nextOrder;

    /// <summary>The shape's centre relative to the object, in its local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>True for a trigger: it reports entries and never makes contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The tag of this collider's object.</summary>
    public string Tag => Object.Tag;

    /// <summary>The layer of this collider's object (0..31), matched against query masks.</summary>
    public int Layer => Object.Layer;

    /// <summary>The order colliders are reported in: the order in which they first became active.</summary>
    internal long Order { get; private set; } = -1;

    internal abstract Shape2D WorldShape();

    /// <summary>The shape's centre in world space.</summary>
    protected Vector2 WorldCenter()
    {
        var c = Node.LocalToWorld(new Vector3(Offset, 0));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The object's world scale in x and y, without sign.</summary>
    protected Vector2 WorldScale()
    {
        var s = Node.LossyScale;
        return Vector2.Abs(new Vector2(s.X, s.Y));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (Order < 0)
        {
            Order = Interlocked.Increment(ref _nextOrder);
        }

        Physics2DWorld.Of(Engine).Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Physics2DWorld.Of(Engine).Remove(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        Order = -1; // a copy takes its own place in the contact pairs, or it would share the original's
    }
}
