using System.Numerics;
using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Rendering;

/// <summary>
/// Passes draws on to another renderer cut to a world rectangle: an unrotated quad keeps only its part inside (with
/// the matching part of its texture); a rotated or mirrored one is drawn whole when it touches the rectangle.
/// </summary>
internal sealed class ClippingRenderer : IRenderer
{
    private IRenderer _inner = null!;
    private Rect _clip;

    public ClippingRenderer Over(IRenderer inner, Rect clip)
    {
        _inner = inner;
        _clip = clip;
        return this;
    }

    public void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color)
    {
        var source = default(Rect);
        if (Cut(ref position, ref size, pivot, rotation, ref source))
        {
            _inner.FillRect(position, size, pivot, rotation, color);
        }
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        if (Cut(ref position, ref size, pivot, rotation, ref source))
        {
            _inner.DrawTexture(texture, source, position, size, pivot, rotation, tint);
        }
    }

    // False when nothing of the quad is left to draw.
    private bool Cut(ref Vector2 position, ref Vector2 size, Vector2 pivot, float rotation, ref Rect source)
    {
        var x0 = position.X - (size.X * pivot.X);
        var y0 = position.Y - (size.Y * pivot.Y);
        var left = MathF.Max(MathF.Min(x0, x0 + size.X), _clip.X);
        var right = MathF.Min(MathF.Max(x0, x0 + size.X), _clip.X + _clip.Width);
        var bottom = MathF.Max(MathF.Min(y0, y0 + size.Y), _clip.Y);
        var top = MathF.Min(MathF.Max(y0, y0 + size.Y), _clip.Y + _clip.Height);
        if (left >= right || bottom >= top)
        {
            return false;
        }

        if (rotation % 360 != 0 || size.X <= 0 || size.Y <= 0)
        {
            return true;
        }

        // Fractions of the quad kept, from its left and bottom edges; texture rows run from the top.
        float u0 = (left - x0) / size.X, u1 = (right - x0) / size.X;
        float v0 = (bottom - y0) / size.Y, v1 = (top - y0) / size.Y;
        source = new Rect(
            source.X + (source.Width * u0),
            source.Y + (source.Height * (1 - v1)),
            source.Width * (u1 - u0),
            source.Height * (v1 - v0));
        size = new Vector2(right - left, top - bottom);
        position = new Vector2(left + (size.X * pivot.X), bottom + (size.Y * pivot.Y));
        return true;
    }
}
