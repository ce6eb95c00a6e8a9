using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.UI;

/// <summary>A UI picture: a sprite (or a plain colour without one) drawn simple or nine-sliced in the rectangle.</summary>
public sealed class Image : Graphic, IMaterialDrawable
{
    private Sprite? _sprite;
    private string? _missingSprite;

    /// <summary>The picture; without one the rectangle is filled with <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _missingSprite = null;
        }
    }

    /// <summary>Simple or nine-slice drawing.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Keeps the sprite's proportions, centred in the rectangle (simple drawing only).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A material whose shader changes how the image draws (for example a motion trail); null draws plainly.</summary>
    public Material? Material { get; set; }

    /// <summary>True when a sprite was named (in a scene file) but not found; the image then draws nothing.</summary>
    public bool IsSpriteMissing => _missingSprite != null;

    /// <summary>Records that a named sprite could not be found: the image draws nothing and one warning is logged.</summary>
    public void MarkSpriteMissing(string name)
    {
        _sprite = null;
        _missingSprite = name;
        Log.Warning($"image '{(IsAttached ? Object.Path : "?")}': no sprite named \"{name}\"; the image draws nothing");
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer)
    {
        if (_missingSprite != null || Color.A == 0)
        {
            return;
        }

        var (world, scale, rotation) = Placement();
        var rect = LocalRect;
        var sprite = _sprite;
        if (sprite == null)
        {
            DrawLocalQuad(renderer, world, scale, rotation, rect, null, default, Color);
            return;
        }

        if (Type == ImageType.Sliced && Border != Vector4.Zero)
        {
            NineSlice.Draw(this, renderer, world, scale, rotation, rect, sprite);
            return;
        }

        if (PreserveAspect && sprite.Size.X > 0 && sprite.Size.Y > 0)
        {
            rect = FitAspect(rect, sprite.Size.X / sprite.Size.Y);
        }

        if (Material != null && Material.Shader.Name == Shader.MotionEffectName)
        {
            var centre = Vector3.Transform(new Vector3(rect.Center, 0), world);
            MotionTrail.Draw(renderer, Material, new Vector2(centre.X, centre.Y), rect.Size * scale, rotation, sprite.Texture, sprite.Rect, Color);
        }

        DrawLocalQuad(renderer, world, scale, rotation, rect, sprite.Texture, sprite.Rect, Color);
    }

    /// <inheritdoc />
    /// <remarks>A copy draws with a material instance of its own, as each renderer's properties are its own.</remarks>
    protected override void OnCopied(Components.Component original)
    {
        if (Material != null)
        {
            Material = new Material(Material);
        }
    }

    internal void DrawPart(IRenderer renderer, in Matrix4x4 world, Vector2 scale, float rotation, Rect local, Texture texture, Rect source) =>
        DrawLocalQuad(renderer, world, scale, rotation, local, texture, source, Color);

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float aspect)
    {
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }

        var c = rect.Center;
        return new Rect(c.X - (w / 2), c.Y - (h / 2), w, h);
    }
}
