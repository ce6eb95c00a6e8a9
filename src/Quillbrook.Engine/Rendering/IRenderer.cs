using System.Numerics;
using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Rendering;

/// <summary>
/// What drawables draw with. Coordinates are world units (reference pixels, origin at the screen centre, y up).
/// A quad is placed by the world position of its pivot, its size, the pivot (0..1 from its lower-left corner) and a
/// rotation in degrees, counter-clockwise. Later draws cover earlier ones.
/// </summary>
public interface IRenderer
{
    /// <summary>Fills a quad with a colour (alpha-blended).</summary>
    void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color);

    /// <summary>
    /// Draws part of a texture on a quad. <paramref name="source"/> is in texture pixels with row 0 at the top of the
    /// picture; a negative size mirrors the quad.
    /// </summary>
    void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint);
}
