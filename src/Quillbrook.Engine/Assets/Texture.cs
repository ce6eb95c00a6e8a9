using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillbrook.Engine.Assets;

/// <summary>
/// A picture: RGBA pixels, 4 bytes each, row 0 at the top. The windowed backend uploads it to the GPU on first draw
/// and again after <see cref="MarkChanged()"/>.
/// </summary>
/// <remarks>
/// A decoded picture keeps only its file bytes: it is decoded whole when it loads (so a broken file fails there), and
/// again when it is first drawn (the window uploads straight from that decode) or its pixels are read (a headless
/// screenshot decodes what it paints, then lets the pixels go): a scene's hidden windows may name megabytes of pictures
/// that a run never draws.
/// Decoded pictures count against <see cref="DecodedBytesLimit"/> until they are released (<see cref="Dispose"/>, or
/// collected), whether their pixels are held or not. Releasing drops the pixels and the GPU copy; a released texture
/// draws nothing.
/// </remarks>
public sealed class Texture : IDisposable
{
    static Texture()
    {
        // The picture codecs come from the window library; keep its per-file chatter out of our log.
        Backends.Raylib.RaylibTrace.SetLevel(TraceLogLevel.Warning);
        NativeHeap.ReturnLargeBlocks();
    }

    /// <summary>Wraps pixels (width × height × 4 bytes, RGBA, row 0 at the top).</summary>
    public Texture(int width, int height, byte[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}x{height}.");
        }

        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        Name = name;
        _everBottom = height;
        _gate = _changes;
    }

    // Pixels made when first read, and made again after they were let go (see DropPixels). A texture given
    // paintCoverage is white with only its alpha varying, and can paint a band of rows as (grey, alpha) pairs without
    // making its whole pixels: the window keeps such a texture's GPU copy two bytes a texel and no CPU copy.
    internal Texture(int width, int height, Func<byte[]> remake, bool fixedPixels, string name, object? gate = null, CoveragePainter? paintCoverage = null)
    {
        Width = width;
        Height = height;
        Name = name;
        _remake = remake;
        _fixed = fixedPixels;
        _everBottom = height;
        _gate = gate ?? _changes;
        _paintCoverage = paintCoverage;
    }

    /// <summary>Paints rows [top, bottom) as (grey, alpha) byte pairs, row after row, into the span.</summary>
    internal delegate void CoveragePainter(int top, int bottom, Span<byte> greyAlpha);

    private readonly CoveragePainter? _paintCoverage;

    /// <summary>True when the texture is white with only its alpha varying and paints its rows itself (a glyph page).</summary>
    internal bool IsCoverage => _paintCoverage is not null;

    /// <summary>Paints rows [top, bottom) as (grey, alpha) pairs; only for <see cref="IsCoverage"/> textures.</summary>
    internal void PaintCoverage(int top, int bottom, Span<byte> greyAlpha) =>
        (_paintCoverage ?? throw new InvalidOperationException($"'{Name}' does not paint its coverage"))(top, bottom, greyAlpha);

    /// <summary>The name it was loaded under (a file or asset name).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// RGBA bytes, row 0 at the top; empty once released. Reading them here keeps them for good (the caller may
    /// write into them); backends read through <see cref="PixelData"/>.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            _pinned = true;
            return PixelData();
        }
    }

    private byte[]? _pixels;
    private Func<byte[]>? _remake;
    private readonly bool _fixed;
    private readonly object _gate;
    private bool _pinned;

    /// <summary>True when the pixels are in memory now.</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) is not null;

    /// <summary>The pixels held now, or null (a page being filled writes into them only if they are).</summary>
    internal byte[]? HeldPixels => Volatile.Read(ref _pixels);

    /// <summary>The pixels, made again if they were let go; empty once released.</summary>
    internal byte[] PixelData()
    {
        if (Volatile.Read(ref _pixels) is { } held)
        {
            return held;
        }

        lock (_gate)
        {
            if (_pixels is null && _remake is { } remake && !IsReleased)
            {
                Volatile.Write(ref _pixels, remake());
            }

            return _pixels ?? [];
        }
    }

    /// <summary>
    /// True when the pixels never change and can be made again from the file: once on the GPU the CPU copy is not
    /// needed.
    /// </summary>
    internal bool FixedPixels => _fixed && !_pinned;

    /// <summary>Lets the pixels go when they can be made again and nobody took them through <see cref="Pixels"/>.</summary>
    internal void DropPixels()
    {
        lock (_gate)
        {
            if (_remake is not null && !_pinned)
            {
                Volatile.Write(ref _pixels, null);
            }
        }
    }

    /// <summary>True once <see cref="Dispose"/> released the pixels and the GPU copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Most bytes of decoded pictures held at one time; a decode past it fails. The shell sets it from its settings.</summary>
    public static long DecodedBytesLimit { get; set; } = 256L << 20;

    /// <summary>Bytes of decoded pictures held now (released or collected ones no longer count).</summary>
    public static long DecodedBytes => Interlocked.Read(ref _decodedBytes);

    private static long _decodedBytes;
    private DecodedLease? _lease;

    /// <summary>Counts changes to <see cref="Pixels"/> so backends know when to upload again.</summary>
    public int Version { get; private set; }

    // The last changes, by version, so that each GPU copy can be brought up to date with the rows it lacks.
    private readonly Change[] _changes = new Change[32];
    private int _changeCount;
    private int _everTop;
    private int _everBottom;
    private bool _onlyChangedRowsDrawn;

    /// <summary>Backend data (for example the GPU copy), owned by the backend that set it.</summary>
    internal object? BackendData { get; set; }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }

        return new Texture(width, height, px, name);
    }

    /// <summary>The largest picture decoded, in pixels (a small file can claim a huge size).</summary>
    public const long MaxPixels = 64L << 20;

    /// <summary>Decodes a PNG or JPG picture; throws <see cref="InvalidDataException"/> naming the picture when it is not one.</summary>
    public static unsafe Texture Decode(byte[] data, string name)
    {
        var kind = SniffKind(data)
            ?? throw new InvalidDataException($"'{name}' is not a PNG or JPG picture.");
        if (PictureHeader.Size(data) is { } claimed && ((long)claimed.Width * claimed.Height > MaxPixels || claimed.Width <= 0 || claimed.Height <= 0))
        {
            throw new InvalidDataException($"'{name}' claims {claimed.Width}x{claimed.Height} pixels; at most {MaxPixels} pixels are decoded.");
        }
        // The pixels are paid for before they are made, by the size the header claims.
        var lease = DecodedLease.Take(PictureHeader.Size(data) is { } size ? (long)size.Width * size.Height * 4 : 0, name);
        try
        {
            // Decoded whole even when the pixels are not kept: a broken file fails here, where its loader reports it.
            var (width, height, _) = DecodeNow(kind, data, name, lease, copy: false);
            return new Texture(width, height, () => Redecode(kind, data, name, width, height), fixedPixels: true, name)
            {
                _lease = lease,
                _fileKind = kind,
                _fileBytes = data,
            };
        }
        catch
        {
            lease.Dispose();
            throw;
        }
    }

    private static unsafe (int Width, int Height, byte[]? Pixels) DecodeNow(string kind, byte[] data, string name, DecodedLease? lease, bool copy)
    {
        var image = Raylib.LoadImageFromMemory(kind, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"'{name}' could not be decoded as a {kind[1..].ToUpperInvariant()} picture.");
        }

        try
        {
            lease?.Resize((long)image.Width * image.Height * 4, name);
            if (!copy)
            {
                return (image.Width, image.Height, null);
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = GC.AllocateUninitializedArray<byte>(image.Width * image.Height * 4);
            Marshal.Copy((IntPtr)image.Data, px, 0, px.Length);
            return (image.Width, image.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private string? _fileKind;
    private byte[]? _fileBytes;

    /// <summary>
    /// For a decoded picture that holds no pixels now: decodes it into native memory as RGBA for an upload, which
    /// the caller unloads. No managed copy is made, so a picture first drawn late leaves nothing for the collector.
    /// False when the pixels are held (or are not a decoded file's).
    /// </summary>
    internal unsafe bool TryDecodeForUpload(out Image image)
    {
        lock (_gate)
        {
            if (_ahead.Data != null)
            {
                image = _ahead;
                _ahead = default;
                return true;
            }
        }

        return TryDecodeNow(out image);
    }

    /// <summary>
    /// Makes, ahead of the first upload and on any thread, what the upload will send: a decode in native memory for a
    /// picture that keeps no pixels (held until the upload takes it, or until <see cref="Dispose"/>), else the pixels.
    /// </summary>
    internal unsafe void PrepareForUpload()
    {
        if (IsCoverage)
        {
            // A glyph page is painted band by band from its glyphs' bitmaps as it goes up; making its pixels here
            // would only keep a whole page on the CPU.
            return;
        }

        lock (_gate)
        {
            if (_ahead.Data != null || BackendData is not null)
            {
                return;
            }

            if (TryDecodeNow(out var image))
            {
                _ahead = image;
                return;
            }
        }

        _ = PixelData();
    }

    // A decode made ahead of the upload by PrepareForUpload; native memory, so nothing the collector must move.
    private Image _ahead;

    /// <summary>True while a decode made ahead of the upload waits for it.</summary>
    public unsafe bool DecodedAhead
    {
        get
        {
            lock (_gate)
            {
                return _ahead.Data != null;
            }
        }
    }

    private unsafe void FreeAhead()
    {
        if (_ahead.Data != null)
        {
            Raylib.UnloadImage(_ahead);
            _ahead = default;
        }
    }

    private unsafe bool TryDecodeNow(out Image image)
    {
        image = default;
        if (_fileKind is null || _fileBytes is null || !FixedPixels || HeldPixels is not null || IsReleased)
        {
            return false;
        }

        var decoded = Raylib.LoadImageFromMemory(_fileKind, _fileBytes);
        if (decoded.Data == null || decoded.Width != Width || decoded.Height != Height)
        {
            if (decoded.Data != null)
            {
                Raylib.UnloadImage(decoded);
            }

            throw new InvalidDataException($"'{Name}' decoded to {decoded.Width}x{decoded.Height} pixels the second time, {Width}x{Height} the first.");
        }

        Raylib.ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
        image = decoded;
        return true;
    }

    private static byte[] Redecode(string kind, byte[] data, string name, int width, int height)
    {
        var (w, h, px) = DecodeNow(kind, data, name, null, copy: true);
        return w == width && h == height
            ? px!
            : throw new InvalidDataException($"'{name}' decoded to {w}x{h} pixels the second time, {width}x{height} the first.");
    }

    /// <summary>Releases the pixels, the GPU copy (at the backend's next frame) and what they count against the decode limit.</summary>
    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        lock (_gate)
        {
            IsReleased = true;
            Volatile.Write(ref _pixels, null);
            _remake = null;
            FreeAhead();
        }

        _lease?.Dispose();
        _lease = null;
    }

    /// <summary>Largest picture file read from disk.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Reads and decodes a PNG or JPG file (a regular file of at most <see cref="MaxFileBytes"/>).</summary>
    public static Texture Load(string path) => Decode(IO.GuardedFile.ReadAllBytes(path, MaxFileBytes), path);

    /// <summary>The colour of one pixel (row 0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        var px = PixelData();
        var i = ((y * Width) + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="MarkChanged()"/> after a batch of changes.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var px = Pixels;
        var i = ((y * Width) + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }

    /// <summary>Tells backends that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Record(0, Height);

    /// <summary>
    /// Marks a band of rows as changed: only those rows need to reach the GPU again (whole rows are contiguous in
    /// <see cref="Pixels"/>, so a band is one copy).
    /// </summary>
    public void MarkChanged(int firstRow, int rowCount)
    {
        var top = Math.Clamp(firstRow, 0, Height);
        var bottom = Math.Clamp(firstRow + rowCount, top, Height);
        if (bottom > top)
        {
            Record(top, bottom);
        }
    }

    /// <summary>
    /// True when only rows once marked changed are ever drawn from (a glyph page: the rest is blank and never
    /// sampled), so a first upload may send just those rows.
    /// </summary>
    public bool OnlyChangedRowsDrawn
    {
        get => _onlyChangedRowsDrawn;
        init
        {
            _onlyChangedRowsDrawn = value;
            (_everTop, _everBottom) = value ? (Height, 0) : (0, Height);
        }
    }

    /// <summary>
    /// The band of rows [Top, Bottom) changed after <paramref name="version"/>: what a GPU copy of that version
    /// lacks. Every row when the changes are too far back to tell; an empty band when nothing changed.
    /// </summary>
    internal (int Top, int Bottom) RowsChangedSince(int version)
    {
        lock (_changes)
        {
            if (version >= Version)
            {
                return (0, 0);
            }

            var kept = Math.Min(_changeCount, _changes.Length);
            if (kept == 0 || _changes[(_changeCount - kept) % _changes.Length].Version > version + 1)
            {
                return (0, Height);
            }

            int top = Height, bottom = 0;
            for (var i = _changeCount - kept; i < _changeCount; i++)
            {
                var c = _changes[i % _changes.Length];
                if (c.Version > version)
                {
                    top = Math.Min(top, c.Top);
                    bottom = Math.Max(bottom, c.Bottom);
                }
            }

            return (top, bottom);
        }
    }

    /// <summary>The band of rows ever marked changed (every row for a texture made whole).</summary>
    internal (int Top, int Bottom) RowsEverChanged()
    {
        lock (_changes)
        {
            return _everBottom > _everTop ? (_everTop, _everBottom) : (0, 0);
        }
    }

    private void Record(int top, int bottom)
    {
        lock (_changes)
        {
            Version++;
            _changes[_changeCount % _changes.Length] = new Change(Version, top, bottom);
            _changeCount++;
            _everTop = Math.Min(_everTop, top);
            _everBottom = Math.Max(_everBottom, bottom);
        }
    }

    /// <summary>Writes the pixels as a PNG file.</summary>
    public unsafe void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }

        fixed (byte* p = PixelData())
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, Path.ChangeExtension(path, ".png")))
            {
                throw new IOException($"Could not write the picture '{path}'.");
            }
        }
    }

    private static string? SniffKind(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            return ".png";
        }

        return d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF ? ".jpg" : null;
    }

    private readonly record struct Change(int Version, int Top, int Bottom);

    // What one decoded picture counts against the limit; given back when the texture is released or collected.
    private sealed class DecodedLease
    {
        private long _bytes;

        private DecodedLease()
        {
        }

        ~DecodedLease() => Dispose();

        public static DecodedLease Take(long bytes, string name)
        {
            var lease = new DecodedLease();
            lease.Resize(bytes, name);
            return lease;
        }

        public void Resize(long bytes, string name)
        {
            var more = bytes - _bytes;
            if (more > 0 && !TryAdd(more))
            {
                // Pictures nobody holds any more may still count until they are collected.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                if (!TryAdd(more))
                {
                    throw new InvalidDataException(
                        $"'{name}' needs {Size(bytes)} decoded, with {Size(DecodedBytes)} of pictures held; at most {Size(DecodedBytesLimit)} of pictures are held at once.");
                }
            }
            else if (more < 0)
            {
                Interlocked.Add(ref _decodedBytes, more);
            }

            _bytes = bytes;
        }

        public void Dispose()
        {
            var bytes = Interlocked.Exchange(ref _bytes, 0);
            if (bytes != 0)
            {
                Interlocked.Add(ref _decodedBytes, -bytes);
            }

            GC.SuppressFinalize(this);
        }

        private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

        private static bool TryAdd(long bytes)
        {
            while (true)
            {
                var held = Interlocked.Read(ref _decodedBytes);
                if (held + bytes > DecodedBytesLimit)
                {
                    return false;
                }

                if (Interlocked.CompareExchange(ref _decodedBytes, held + bytes, held) == held)
                {
                    return true;
                }
            }
        }
    }
}
