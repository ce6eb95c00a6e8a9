using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.UI;

/// <summary>Nine-slice drawing: corners at their own size, edges stretched along one axis, the centre along both.</summary>
internal static class NineSlice
{
    public static void Draw(Image image, IRenderer renderer, in Matrix4x4 world, Vector2 scale, float rotation, Rect rect, Sprite sprite)
    {
        var src = sprite.Rect;
        var b = image.Border; // left, bottom, right, top in sprite pixels
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;

        // Borders wider than the rectangle shrink together so the corners still meet.
        var fx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1;
        var fy = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1;
        Span<float> xs = [rect.X, rect.X + (left * fx), rect.X + rect.Width - (right * fx), rect.X + rect.Width];
        Span<float> ys = [rect.Y, rect.Y + (bottom * fy), rect.Y + rect.Height - (top * fy), rect.Y + rect.Height];

        // Source columns left to right; source rows run top to bottom in texture pixels, so bottom is the last band.
        Span<float> sx = [src.X, src.X + left, src.X + src.Width - right, src.X + src.Width];
        Span<float> sy = [src.Y + src.Height, src.Y + src.Height - bottom, src.Y + top, src.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var local = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var source = new Rect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                if (local.Width <= 0 || local.Height <= 0 || source.Width <= 0 || source.Height <= 0)
                {
                    continue;
                }

                image.DrawPart(renderer, world, scale, rotation, local, sprite.Texture, source);
            }
        }
    }
}
