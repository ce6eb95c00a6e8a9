using System.Numerics;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Rendering;

/// <summary>A filled rectangle: the rect of a UI object, or <see cref="Size"/> around the pivot of a plain object.</summary>
public sealed class ColorRect : Drawable
{
    /// <summary>The fill colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The size in world units for a plain object (ignored on a rect node, which has its own size).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The pivot for a plain object (ignored on a rect node).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <inheritdoc />
    public override void Draw(IRenderer renderer)
    {
        var node = Node;
        var scale = node.LossyScale;
        var size = node is RectNode rect ? rect.Size : Size;
        var pivot = node is RectNode r2 ? r2.Pivot : Pivot;
        var p = node.Position;
        renderer.FillRect(new Vector2(p.X, p.Y), size * new Vector2(scale.X, scale.Y), pivot, node.EulerAngles.Z, Color);
    }
}
