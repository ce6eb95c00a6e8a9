using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Text;

/// <summary>Pages of glyph bitmaps packed on shelves, filled as glyphs are first drawn.</summary>
/// <remarks>
/// Texels are white with the glyph's coverage as alpha, so the draw tint is the text colour. A glyph that does not
/// fit the current page opens a new page; the windowed backend uploads a page again after it changed. A page's
/// pixels are made when something first reads them (an upload, a headless screenshot) from the font's glyph
/// bitmaps, so a run that paints nothing holds none.
/// </remarks>
public sealed class GlyphAtlas
{
    /// <summary>Width and height of one page in pixels.</summary>
    public const int PageSize = 1024;

    private const int Padding = 1;

    private readonly FontAsset _font;
    private readonly List<Texture> _pages = [];
    private Slot[] _slots = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    internal GlyphAtlas(FontAsset font) => _font = font;

    /// <summary>The pages made so far (the list grows when a page fills).</summary>
    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Number of glyphs packed so far.</summary>
    public int PackedCount { get; private set; }

    /// <summary>The page and the pixel rectangle of a glyph, packing it on first use; false for glyphs without ink.</summary>
    public bool TryGet(int glyphIndex, out Texture page, out Rect source)
    {
        lock (_pages)
        {
            return Find(glyphIndex, out page, out source);
        }
    }

    private bool Find(int glyphIndex, out Texture page, out Rect source)
    {
        if (glyphIndex >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(glyphIndex + 1, _slots.Length * 2));
        }

        ref var slot = ref _slots[glyphIndex];
        if (slot.Page == 0 && !Pack(glyphIndex, ref slot))
        {
            page = null!;
            source = default;
            return false;
        }

        page = _pages[slot.Page - 1];
        source = slot.Source;
        return true;
    }

    private bool Pack(int glyphIndex, ref Slot slot)
    {
        var glyph = _font.GlyphAt(glyphIndex);
        if (!glyph.HasInk || glyph.Width > PageSize - Padding || glyph.Height > PageSize - Padding)
        {
            return false;
        }

        if (_pages.Count == 0 || _shelfX + glyph.Width + Padding > PageSize)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }

        if (_pages.Count == 0 || _shelfY + glyph.Height + Padding > PageSize)
        {
            _pages.Add(NewPage(_pages.Count));
            _shelfX = Padding;
            _shelfY = Padding;
            _shelfHeight = 0;
        }

        var texture = _pages[^1];
        slot = new Slot(_pages.Count, new Rect(_shelfX, _shelfY, glyph.Width, glyph.Height));
        if (texture.HeldPixels is { } pixels)
        {
            Blit(pixels, glyphIndex, slot.Source);
        }

        // The glyph's rows and the padding around it, which filtering at its edges reads.
        texture.MarkChanged(_shelfY - Padding, glyph.Height + (2 * Padding));
        _shelfX += glyph.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, glyph.Height);
        PackedCount++;
        return true;
    }

    // Packing and the making of a page's pixels share the atlas lock, so a glyph packed meanwhile is never lost.
    private Texture NewPage(int number) =>
        new(PageSize, PageSize, () => PaintPage(number + 1), fixedPixels: false, $"{_font.Name} glyphs {number}", gate: _pages,
            paintCoverage: (top, bottom, greyAlpha) => PaintCoverage(number + 1, top, bottom, greyAlpha))
        {
            OnlyChangedRowsDrawn = true,
        };

    // A band of a page's rows as (grey, alpha) pairs, painted from the glyph bitmaps: what the window uploads, so
    // that no page is ever held whole on the CPU.
    private void PaintCoverage(int page, int top, int bottom, Span<byte> greyAlpha)
    {
        lock (_pages)
        {
            var rows = bottom - top;
            var band = greyAlpha[..(rows * PageSize * 2)];
            for (var i = 0; i < band.Length; i += 2)
            {
                band[i] = 255;
                band[i + 1] = 0;
            }

            for (var glyph = 0; glyph < _slots.Length; glyph++)
            {
                var slot = _slots[glyph];
                int y = (int)slot.Source.Y, height = (int)slot.Source.Height;
                if (slot.Page != page || y >= bottom || y + height <= top)
                {
                    continue;
                }

                var bitmap = _font.BitmapOf(glyph);
                int x = (int)slot.Source.X, width = (int)slot.Source.Width;
                var first = Math.Max(top, y);
                var last = Math.Min(bottom, y + height);
                for (var row = first; row < last; row++)
                {
                    var dst = ((((row - top) * PageSize) + x) * 2) + 1;
                    var src = bitmap.Slice((row - y) * width, width);
                    for (var col = 0; col < width; col++)
                    {
                        band[dst + (col * 2)] = src[col];
                    }
                }
            }
        }
    }

    private byte[] PaintPage(int page)
    {
        lock (_pages)
        {
            var pixels = GC.AllocateUninitializedArray<byte>(PageSize * PageSize * 4);
            for (var i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255; // white, transparent: filtered edges stay white
                pixels[i + 3] = 0;
            }

            for (var glyph = 0; glyph < _slots.Length; glyph++)
            {
                if (_slots[glyph].Page == page)
                {
                    Blit(pixels, glyph, _slots[glyph].Source);
                }
            }

            return pixels;
        }
    }

    private void Blit(byte[] pixels, int glyphIndex, Rect at)
    {
        var bitmap = _font.BitmapOf(glyphIndex);
        int x = (int)at.X, y = (int)at.Y, width = (int)at.Width, height = (int)at.Height;
        for (var row = 0; row < height; row++)
        {
            var dst = (((y + row) * PageSize) + x) * 4;
            var src = row * width;
            for (var col = 0; col < width; col++)
            {
                pixels[dst + (col * 4) + 3] = bitmap[src + col];
            }
        }
    }

    // Page is 1-based so that a zeroed slot means "not packed yet".
    private readonly record struct Slot(int Page, Rect Source);
}
