using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Backends.Headless;

/// <summary>Paints recorded draw calls into CPU pixels (nearest texel, alpha blend) so headless runs can take screenshots.</summary>
/// <remarks>
/// Pictures whose pixels were let go are decoded for the painting and let go again after it: a headless run holds
/// decoded pixels only while it takes a screenshot.
/// </remarks>
internal sealed class SoftwareCanvas
{
    private readonly Texture _target;
    private readonly List<Texture> _madeForPaint = [];

    public SoftwareCanvas(int width, int height)
    {
        _target = new Texture(width, height, new byte[width * height * 4], "screenshot");
    }

    /// <summary>Paints a whole frame and returns the canvas.</summary>
    public static Texture Paint(int width, int height, Color clear, IReadOnlyList<DrawCommand> commands)
    {
        var canvas = new SoftwareCanvas(width, height);
        canvas.Clear(clear);
        try
        {
            foreach (var c in commands)
            {
                canvas.Paint(c.Texture, c.Source, c.Position, c.Size, c.Pivot, c.Rotation, c.Color);
            }
        }
        finally
        {
            foreach (var texture in canvas._madeForPaint)
            {
                texture.DropPixels();
            }
        }

        return canvas._target;
    }

    public void Clear(Color c)
    {
        var px = _target.PixelData();
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = 255;
        }
    }

    private void Paint(Texture? texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color)
    {
        // A released texture has no pixels left: it draws nothing, as in the window.
        if (size.X == 0 || size.Y == 0 || texture is { IsReleased: true })
        {
            return;
        }

        int w = _target.Width, h = _target.Height;
        var rad = rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);

        // Bounding box of the four corners in canvas pixels.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var u = (k & 1) - pivot.X;
            var v = (k >> 1) - pivot.Y;
            var lx = u * size.X;
            var ly = v * size.Y;
            var world = position + new Vector2((lx * cos) - (ly * sin), (lx * sin) + (ly * cos));
            var c = ReferenceCanvas.WorldToCanvas(world, w, h);
            minX = MathF.Min(minX, c.X);
            maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxY = MathF.Max(maxY, c.Y);
        }

        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY));
        var px = _target.PixelData();
        byte[]? texels = null;
        if (texture is not null && y1 >= y0 && x1 >= x0)
        {
            if (!texture.HoldsPixels)
            {
                _madeForPaint.Add(texture);
            }

            texels = texture.PixelData();
        }

        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Pixel centre back into the quad's (u, v), both 0..1 inside.
                var d = ReferenceCanvas.CanvasToWorld(new Vector2(x + 0.5f, y + 0.5f), w, h) - position;
                var lx = (d.X * cos) + (d.Y * sin);
                var ly = (-d.X * sin) + (d.Y * cos);
                var u = (lx / size.X) + pivot.X;
                var v = (ly / size.Y) + pivot.Y;
                if (u < 0 || u >= 1 || v < 0 || v >= 1)
                {
                    continue;
                }

                var src = color;
                if (texture != null)
                {
                    var tx = Math.Clamp((int)(source.X + (u * source.Width)), 0, texture.Width - 1);
                    var ty = Math.Clamp((int)(source.Y + ((1 - v) * source.Height)), 0, texture.Height - 1);
                    var t = ((ty * texture.Width) + tx) * 4;
                    src = new Color(texels![t], texels[t + 1], texels[t + 2], texels[t + 3]).Multiply(color);
                }

                var i = ((y * w) + x) * 4;
                var a = src.A / 255f;
                px[i] = (byte)((src.R * a) + (px[i] * (1 - a)));
                px[i + 1] = (byte)((src.G * a) + (px[i + 1] * (1 - a)));
                px[i + 2] = (byte)((src.B * a) + (px[i + 2] * (1 - a)));
                px[i + 3] = 255;
            }
        }
    }
}
