using System.Numerics;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.UI;

/// <summary>A UI widget that draws inside its object's rect node with a colour, and can catch the pointer.</summary>
/// <remarks>
/// A disabled graphic keeps its place and is neither drawn nor hit. On an object without a rect node the widget
/// uses <see cref="Size"/> around its node's position (pivot at the centre). UI is an overlay: unless given a draw
/// order of its own, a widget draws after the world (at <see cref="OverlayOrder"/> plus its canvas's sort order), so
/// a dialog covers the game's sprites whichever scene was loaded last.
/// </remarks>
public abstract class Graphic : Drawable
{
    /// <summary>The draw order of UI widgets that were given none; world drawables default to 0.</summary>
    public const int OverlayOrder = 10000;

    // The order this class last chose; a different value was set from outside and is kept.
    private int _assignedOrder;

    /// <summary>Makes a widget in the overlay order.</summary>
    protected Graphic()
    {
        _assignedOrder = SortsAsOverlay ? OverlayOrder : 0;
        DrawOrder = _assignedOrder;
    }

    /// <summary>The colour (with alpha) the widget tints its drawing with.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the pointer can hit this widget.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Size used on an object without a rect node.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The widget's rectangle in its node's local space (the pivot at the origin).</summary>
    public Rect LocalRect => Node is RectNode rect ? rect.Rect : new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y);

    /// <summary>The pivot of <see cref="LocalRect"/> (0..1 from its lower-left corner).</summary>
    public Vector2 Pivot => Node is RectNode rect ? rect.Pivot : new Vector2(0.5f, 0.5f);

    /// <summary>True when the pointer at a world point would hit this widget (active, enabled, raycast on, inside).</summary>
    public virtual bool HitTest(Vector2 world)
    {
        if (!RaycastTarget || !IsActiveAndEnabled)
        {
            return false;
        }

        if (RectMask.Of(Object) is { } clip && !clip.Contains(world))
        {
            return false;
        }

        var local = Node.WorldToLocal(new Vector3(world, 0));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <inheritdoc />
    internal override Rect? Clip => RectMask.Of(Object);

    /// <summary>Sets the alpha of <see cref="Color"/> (0..1), keeping its hue.</summary>
    public void SetAlpha(float alpha) => Color = Color with { A = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255) };

    /// <summary>False for widgets that sort with the world (text meshes).</summary>
    protected virtual bool SortsAsOverlay => true;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        UiSystem.For(Engine);
        if (SortsAsOverlay && DrawOrder == _assignedOrder)
        {
            _assignedOrder = OverlayOrder + (Canvas.Of(Object)?.SortOrder ?? 0);
            DrawOrder = _assignedOrder;
        }
    }

    /// <summary>The node's world matrix, its lossy scale in x and y, and its rotation about z: what drawing needs once.</summary>
    protected (Matrix4x4 World, Vector2 Scale, float Rotation) Placement()
    {
        var node = Node;
        var lossy = node.LossyScale;
        return (node.WorldMatrix, new Vector2(lossy.X, lossy.Y), node.EulerAngles.Z);
    }

    /// <summary>Draws a part of <see cref="LocalRect"/> given in local coordinates as one quad.</summary>
    protected void DrawLocalQuad(IRenderer renderer, in Matrix4x4 world, Vector2 scale, float rotation, Rect local, Assets.Texture? texture, Rect source, Color tint)
    {
        var centre = Vector3.Transform(new Vector3(local.Center, 0), world);
        var size = local.Size * scale;
        if (texture == null)
        {
            renderer.FillRect(new Vector2(centre.X, centre.Y), size, new Vector2(0.5f, 0.5f), rotation, tint);
        }
        else
        {
            renderer.DrawTexture(texture, source, new Vector2(centre.X, centre.Y), size, new Vector2(0.5f, 0.5f), rotation, tint);
        }
    }
}
