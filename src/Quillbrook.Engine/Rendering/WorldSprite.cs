using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Materials;

namespace Quillbrook.Engine.Rendering;

/// <summary>Draws a sprite at its object's place, one texture pixel per world unit times the object's scale.</summary>
public sealed class WorldSprite : Drawable, IMaterialDrawable
{
    /// <summary>A material whose shader changes how the sprite draws (the motion trail); null draws plainly.</summary>
    public Material? Material { get; set; }

    /// <summary>The sprite to draw; nothing is drawn while null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint multiplied into every texel.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <inheritdoc />
    /// <remarks>A copy draws with a material instance of its own: material properties belong to one renderer.</remarks>
    protected override void OnCopied(Components.Component original)
    {
        if (Material != null)
        {
            Material = new Material(Material);
        }
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer)
    {
        var sprite = Sprite;
        if (sprite == null)
        {
            return;
        }

        var node = Node;
        var scale = node.LossyScale;
        var size = sprite.Rect.Size * new Vector2(scale.X * (FlipX ? -1 : 1), scale.Y * (FlipY ? -1 : 1));
        var p = node.Position;
        if (Material?.Shader.Name == Shader.MotionEffectName)
        {
            // The trail copies are centred quads: move the pivot point to the sprite's centre first.
            var centre = MotionTrail.CentreOf(new Vector2(p.X, p.Y), size, sprite.Pivot, node.EulerAngles.Z);
            MotionTrail.Draw(renderer, Material, centre, size, node.EulerAngles.Z, sprite.Texture, sprite.Rect, Color);
        }

        renderer.DrawTexture(sprite.Texture, sprite.Rect, new Vector2(p.X, p.Y), size, sprite.Pivot, node.EulerAngles.Z, Color);
    }
}
