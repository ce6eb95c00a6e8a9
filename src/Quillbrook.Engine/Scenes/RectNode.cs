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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    internal RectNode(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>The lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>The upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point of this rectangle (0..1 of its size, from the lower-left) that the layout places.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's offset from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>The size beyond the anchored area; with equal anchors this is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The size in local reference pixels. Setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => (ParentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        set => _sizeDelta = value - (ParentSize * (_anchorMax - _anchorMin));
    }

    /// <summary>This node's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    /// <remarks>x and y come from the layout; setting them moves the anchored position.</remarks>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + _anchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }

        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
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
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
    }

    /// <summary>Makes this node fill its parent's rectangle exactly.</summary>
    public void Stretch()
    {
        SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    internal void CopyLayoutFrom(RectNode other)
    {
        SetLayout(other._anchorMin, other._anchorMax, other._pivot, other._anchoredPosition, other._sizeDelta);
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
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return parentRect.Min + (parentRect.Size * anchor);
    }
}
