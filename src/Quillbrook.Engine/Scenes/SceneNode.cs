using System.Numerics;

namespace Quillbrook.Engine.Scenes;

/// <summary>The place of a scene object: parent, ordered children, local and world position, rotation and scale.</summary>
/// <remarks>
/// World units are reference pixels, origin at the screen centre, y up. Rotation is held as Euler angles in
/// degrees, applied about z first, then x, then y; 2D content only ever turns about z.
/// </remarks>
public class SceneNode
{
    private readonly List<SceneNode> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneNode(SceneObject owner)
    {
        Object = owner;
    }

    /// <summary>The object this node places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent node, or null for a root.</summary>
    public SceneNode? Parent { get; private set; }

    /// <summary>The children in order (drawing and lookup follow this order).</summary>
    public IReadOnlyList<SceneNode> Children => _children;

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The position of this node among its parent's children (or its scene's roots).</summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Object.Scene?.IndexOfRoot(Object) ?? 0;

    /// <summary>The position relative to the parent.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>The rotation relative to the parent, as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = RotationMath.FromEuler(value);
        }
    }

    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = RotationMath.ToEuler(_localRotation);
        }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The matrix from this node's space to its parent's space (row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The matrix from this node's space to world space (row vectors).</summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The position in world space.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Invert(Parent.WorldMatrix));
    }

    /// <summary>The rotation in world space.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>The rotation in world space as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : RotationMath.ToEuler(Rotation);
        set => Rotation = RotationMath.FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Turns the node about its own axes by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 degrees) => LocalRotation = Quaternion.Concatenate(RotationMath.FromEuler(degrees), _localRotation);

    /// <summary>Turns the node about its own z axis by degrees (counter-clockwise).</summary>
    public void RotateZ(float degrees) => Rotate(new Vector3(0, 0, degrees));

    /// <summary>Turns a world point into this node's local space.</summary>
    public Vector3 WorldToLocal(Vector3 world) => Vector3.Transform(world, Invert(WorldMatrix));

    /// <summary>Turns a point of this node's local space into world space.</summary>
    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>The child at an index.</summary>
    public SceneNode GetChild(int index) => _children[index];

    /// <summary>True when this node is the given node or lies below it.</summary>
    public bool IsDescendantOf(SceneNode node)
    {
        for (var n = this; n != null; n = n.Parent)
        {
            if (ReferenceEquals(n, node))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this node under a new parent (null makes it a root of its scene). With <paramref name="keepWorld"/> the
    /// world position, rotation and scale stay as they were; otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent != null && parent.IsDescendantOf(this))
        {
            throw new InvalidOperationException($"Cannot move '{Object.Path}' under its own descendant '{parent.Object.Path}'.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var oldScene = Object.Scene;
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(Object);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            (oldScene ?? Object.Engine?.Scenes.ActiveScene)?.AddRoot(Object);
        }

        OnParentChanged();
        if (keepWorld)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }

        Object.OnHierarchyChanged();
    }

    /// <summary>Moves this node to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            Object.Scene?.MoveRoot(Object, index);
        }
        else
        {
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        }

        Object.Engine?.Loop.MarkDrawOrderDirty();
    }

    /// <summary>Makes this node the last of its siblings (drawn on top of them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes this node the first of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a child name or a slash path of names ("Panel/Title"); the first match in child order
    /// wins at each step. Inactive descendants are found too.
    /// </summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null)
            {
                return null;
            }
        }

        return ReferenceEquals(node, this) ? null : node;
    }

    /// <summary>The first direct child with the name, or null.</summary>
    public SceneNode? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Called after the parent changed, before world values are restored.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Object.Scene?.RemoveRoot(Object);
        }
    }

    internal void CopyPlacementFrom(SceneNode other)
    {
        _localPosition = other._localPosition;
        _localEuler = other._localEuler;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
