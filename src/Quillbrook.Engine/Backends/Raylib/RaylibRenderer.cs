using System.Buffers;
using System.Numerics;
using Quillbrook.Engine.Rendering;
using Raylib_cs;
using Color = Quillbrook.Engine.Color;
using Rect = Quillbrook.Engine.Rect;
using Texture = Quillbrook.Engine.Assets.Texture;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>Draws into the canvas render target (reference pixels) with the GPU; textures upload on first use.</summary>
/// <remarks>
/// The renderer holds its textures weakly: a GPU copy goes at the end of the frame in which its texture was released,
/// or after the texture was collected, so a long session keeps only what is still in use.
/// </remarks>
public sealed class RaylibRenderer : IRenderer
{
    private readonly List<Uploaded> _uploaded = [];

    internal RaylibRenderer()
    {
    }

    /// <inheritdoc />
    public void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color)
    {
        Normalise(ref size, ref pivot, out _, out _);
        var p = ToCanvas(position);
        var origin = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y);
        Raylib_cs.Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, size.X, size.Y), origin, -rotation, ToRl(color));
        HandOverAfterLargeDraw(size);
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        if (texture.IsReleased)
        {
            return;
        }

        Normalise(ref size, ref pivot, out var flipX, out var flipY);
        var gpu = Upload(texture);
        var src = new Rectangle(source.X, source.Y, flipX ? -source.Width : source.Width, flipY ? -source.Height : source.Height);
        var p = ToCanvas(position);
        var origin = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y);
        Raylib_cs.Raylib.DrawTexturePro(gpu, src, new Rectangle(p.X, p.Y, size.X, size.Y), origin, -rotation, ToRl(tint));
        HandOverAfterLargeDraw(size);
    }

    /// <summary>
    /// Set for a frame whose draws compile new draw states as they go (the first): after its first draw that covers
    /// half the canvas or more, the draws so far go to the rasteriser at once, so that a full-screen backdrop is drawn
    /// on the rasteriser's threads while the rest of the frame uploads and compiles. The pixels are the same.
    /// </summary>
    internal bool HandOverFirstLargeDraw { get; set; }

    /// <summary>How many times a frame's draws were handed over early (tests watch it).</summary>
    internal int EarlyHandOvers { get; private set; }

    private void HandOverAfterLargeDraw(Vector2 size)
    {
        if (!HandOverFirstLargeDraw || size.X * size.Y < ReferenceCanvas.Width * ReferenceCanvas.Height / 2f)
        {
            return;
        }

        HandOverFirstLargeDraw = false;
        Rlgl.DrawRenderBatchActive();
        if (GlFlush.Run())
        {
            EarlyHandOvers++;
        }
    }

    /// <summary>Textures uploaded to the GPU and not unloaded (the profiler shows it).</summary>
    public int UploadedTextureCount => _uploaded.Count;

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>GPU copies held now.</summary>
    public int LiveTextures => _uploaded.Count;

    /// <summary>Bytes of the GPU copies held now (under a software renderer, process memory); readable from any thread.</summary>
    public long UploadedBytes => Interlocked.Read(ref _uploadedBytes);

    private long _uploadedBytes;

    /// <summary>Frees the GPU copies of textures that were released or collected (no allocation when none).</summary>
    internal void ReleaseUnused()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var entry = _uploaded[i];
            if (entry.Owner.TryGetTarget(out var texture) && !texture.IsReleased)
            {
                continue;
            }

            Free(entry, texture);
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
        }
    }

    internal void UnloadAll()
    {
        foreach (var entry in _uploaded)
        {
            Free(entry, entry.Owner.TryGetTarget(out var texture) ? texture : null);
        }

        _uploaded.Clear();
    }

    private void Free(Uploaded entry, Texture? texture)
    {
        Raylib_cs.Raylib.UnloadTexture(entry.Gpu.Texture);
        GC.RemoveMemoryPressure(entry.Bytes);
        Interlocked.Add(ref _uploadedBytes, -entry.Bytes);
        if (texture is not null && ReferenceEquals(texture.BackendData, entry.Gpu))
        {
            texture.BackendData = null;
        }
    }

    // World (centre origin, y up) to canvas pixels (top-left origin, y down).
    private static Vector2 ToCanvas(Vector2 world) => new(world.X + (ReferenceCanvas.Width / 2f), (ReferenceCanvas.Height / 2f) - world.Y);

    // A negative size mirrors the quad about its pivot: draw the positive size with the pivot mirrored and the texels flipped.
    private static void Normalise(ref Vector2 size, ref Vector2 pivot, out bool flipX, out bool flipY)
    {
        flipX = size.X < 0;
        flipY = size.Y < 0;
        if (flipX)
        {
            size.X = -size.X;
            pivot.X = 1 - pivot.X;
        }

        if (flipY)
        {
            size.Y = -size.Y;
            pivot.Y = 1 - pivot.Y;
        }
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.BackendData is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
            {
                var version = texture.Version;
                SendRows(gpu.Texture, texture, texture.RowsChangedSince(gpu.Version));
                gpu.Version = version;
            }

            return gpu.Texture;
        }

        Texture2D made;
        var madeVersion = texture.Version;
        var texel = texture.IsCoverage ? 2 : 4;
        if (texture.OnlyChangedRowsDrawn)
        {
            // A blank texture of the size, then only the rows in use: a glyph page is mostly empty. A page of
            // coverage is kept as grey and alpha, two bytes a texel.
            var format = texture.IsCoverage ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
            var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
            made = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            SendRows(made, texture, texture.RowsEverChanged());
        }
        else if (texture.TryDecodeForUpload(out var decoded))
        {
            // A picture that let its pixels go (or never kept them) goes up straight from its decode.
            made = Raylib_cs.Raylib.LoadTextureFromImage(decoded);
            Raylib_cs.Raylib.UnloadImage(decoded);
        }
        else
        {
            fixed (byte* p = texture.PixelData())
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                made = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }

            // A picture that never changes is painted from its GPU copy from now on.
            if (texture.FixedPixels)
            {
                texture.DropPixels();
            }
        }

        Raylib_cs.Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
        var copy = new GpuTexture(made, madeVersion);
        texture.BackendData = copy;
        // The GPU copy costs memory the collector cannot see; telling it makes dropped textures go sooner.
        var bytes = (long)texture.Width * texture.Height * texel;
        GC.AddMemoryPressure(bytes);
        Interlocked.Add(ref _uploadedBytes, bytes);
        _uploaded.Add(new Uploaded(new WeakReference<Texture>(texture), copy, bytes));
        return made;
    }

    private readonly record struct Uploaded(WeakReference<Texture> Owner, GpuTexture Gpu, long Bytes);

    // Sends a band of whole rows, which are contiguous in the pixel array.
    private static unsafe void SendRows(Texture2D gpu, Texture texture, (int Top, int Bottom) rows)
    {
        var (top, bottom) = rows;
        if (bottom <= top)
        {
            return;
        }

        var band = new Rectangle(0, top, texture.Width, bottom - top);
        if (texture.IsCoverage)
        {
            // Painted for the upload from the glyph bitmaps, in a buffer lent for it: no page is held on the CPU.
            var length = (bottom - top) * texture.Width * 2;
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                texture.PaintCoverage(top, bottom, buffer);
                fixed (byte* p = buffer)
                {
                    Raylib_cs.Raylib.UpdateTextureRec(gpu, band, p);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            return;
        }

        fixed (byte* p = texture.PixelData())
        {
            Raylib_cs.Raylib.UpdateTextureRec(gpu, band, p + ((long)top * texture.Width * 4));
        }
    }
}
