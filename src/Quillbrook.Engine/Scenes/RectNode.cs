using System.Numerics;

namespace Quillbrook.Engine.Scenes;

/// <summary>A UI layout node: anchors in the parent's rectangle, a pivot, an anchored position and a size delta.</summary>
/// <remarks>
/// Sizes are reference pixels. The anchors (0..1 of the parent rectangle) give a reference area; the node's size is
/// that area's size plus <see cref="SizeDelta"/>, so with equal anchors the size delta is the size. The local position
/// follows from the layout: the pivot sits at the anchor point (anchors blended by the pivot) plus the anchored
/// position. A rect node whose parent is not a rect node lays out against an empty rectangle at the parent's origin.
/// </remarks>
public sealed class RectNode : SceneNode
{
    private float _z;

    internal RectNode(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>The lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle (0..1 of its size, from the lower-left) that the layout places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchored area; with equal anchors this is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The size in local reference pixels. Setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => (ParentSize * (AnchorMax - AnchorMin)) + SizeDelta;
        set => SizeDelta = value - (ParentSize * (AnchorMax - AnchorMin));
    }

    /// <summary>This node's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    /// <remarks>x and y come from the layout; setting them moves the anchored position.</remarks>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + AnchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }

        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>True when a world point (z ignored) lies inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = WorldToLocal(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Sets anchors, pivot, anchored position and size delta in one call.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Makes this node fill its parent's rectangle exactly.</summary>
    public void Stretch()
    {
        SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    internal void CopyLayoutFrom(RectNode other)
    {
        SetLayout(other.AnchorMin, other.AnchorMax, other.Pivot, other.AnchoredPosition, other.SizeDelta);
        _z = other._z;
    }

    private Vector2 ParentSize => Parent is RectNode p ? p.Size : Vector2.Zero;

    // The point in the parent's space that the pivot sits on when the anchored position is zero.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectNode p)
        {
            return Vector2.Zero;
        }

        var parentRect = p.Rect;
        var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return parentRect.Min + (parentRect.Size * anchor);
    }
}
