using System.Numerics;

namespace Quillbrook.Engine.Assets;

/// <summary>A rectangle of a texture with a pivot; drawn one texture pixel per world unit.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over part of a texture. The rect is in texture pixels, row 0 at the top.</summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, string? name = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite rect lies outside the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name ?? texture.Name;
    }

    /// <summary>The name it was loaded under.</summary>
    public string Name { get; }

    /// <summary>The texture it shows part of.</summary>
    public Texture Texture { get; }

    /// <summary>The part of the texture, in texture pixels, row 0 at the top.</summary>
    public Rect Rect { get; }

    /// <summary>The point (0..1 from the lower-left corner) placed at the object's position.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>A sprite showing a whole texture, pivot at its centre.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name);
}
