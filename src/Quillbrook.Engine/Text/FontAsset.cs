using Quillbrook.Engine.Logging;
using Raylib_cs;

namespace Quillbrook.Engine.Text;

/// <summary>A TrueType/OpenType font whose glyphs are rasterised on the CPU on first use, at one base size.</summary>
/// <remarks>
/// Every size is drawn from the base-size glyphs scaled, so measuring and laying out text needs no GPU and gives the
/// same numbers in the headless and the windowed backend. Glyphs live in our own codepoint dictionary: the native
/// lookup is a linear scan, far too slow for thousands of CJK glyphs. A character the font lacks maps to '?'.
/// Lookups need no lock (new glyphs publish a new snapshot), so fonts may be shared between engines on other threads.
/// </remarks>
public sealed class FontAsset
{
    /// <summary>Pixel height (ascent to descent) at which glyphs are rasterised.</summary>
    public const int BaseSize = 48;

    /// <summary>File name of the built-in font under the shipped assets folder.</summary>
    public const string BuiltInFileName = "NotoSansSC-Subset.otf";

    private const int Fallback = '?';
    private static FontAsset? _default;

    private readonly byte[] _data;
    private readonly object _gate = new();

    // Readers take the current snapshot without a lock; new glyphs publish a new one (rare: only unseen characters).
    private Snapshot _snapshot = new(new Dictionary<int, int>(), [], []);

    static FontAsset() => Assets.NativeHeap.ReturnLargeBlocks();

    private FontAsset(string name, byte[] data, float ascentShare)
    {
        Name = name;
        _data = data;
        Ascent = ascentShare * BaseSize;
        Atlas = new GlyphAtlas(this);
    }

    /// <summary>The built-in CJK + Latin font shipped under assets/fonts.</summary>
    public static FontAsset Default => LazyInitializer.EnsureInitialized(ref _default, () => Load(BuiltInPath));

    /// <summary>Where the built-in font is looked for.</summary>
    public static string BuiltInPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", BuiltInFileName);

    /// <summary>The font's name (its file name without the folder).</summary>
    public string Name { get; }

    /// <summary>Distance from the line top to the baseline at the base size, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>The pages the glyphs are drawn from, filled as glyphs are first drawn.</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>Number of glyphs rasterised so far; it only grows, so atlases compare it to know when to grow.</summary>
    public int LoadedGlyphCount => _snapshot.Glyphs.Length;

    /// <summary>Largest font file read.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Loads a font file (a regular file of at most <see cref="MaxFileBytes"/>).</summary>
    /// <exception cref="FontLoadException">The file is missing or is not a font the engine can read.</exception>
    public static FontAsset Load(string path)
    {
        byte[] data;
        try
        {
            data = IO.GuardedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FontLoadException($"font '{path}' cannot be read: {e.Message}", e);
        }

        return FromBytes(Path.GetFileName(path), data);
    }

    /// <summary>Makes a font from the bytes of a font file.</summary>
    /// <exception cref="FontLoadException">The bytes are not a font the engine can read.</exception>
    public static FontAsset FromBytes(string name, byte[] data)
    {
        var ascent = FontFile.Validate(name, data);
        var font = new FontAsset(name, data, ascent);
        font.Prepare("? ");
        return font;
    }

    /// <summary>Loads a font file, or logs one warning and returns the built-in font when it cannot be used.</summary>
    public static FontAsset LoadOrDefault(string path)
    {
        try
        {
            return Load(path);
        }
        catch (FontLoadException e)
        {
            Log.Warning($"{e.Message}; using the built-in font");
            return Default;
        }
    }

    /// <summary>True when the font has a glyph of its own for the character (not the '?' stand-in).</summary>
    public bool Covers(int codepoint) => codepoint == Fallback || GetGlyph(codepoint).Codepoint == codepoint;

    /// <summary>The glyph that draws a character, rasterising it on first use.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        var snapshot = _snapshot;
        if (snapshot.ByCodepoint.TryGetValue(codepoint, out var index))
        {
            return snapshot.Glyphs[index];
        }

        lock (_gate)
        {
            if (!_snapshot.ByCodepoint.ContainsKey(codepoint))
            {
                Load([codepoint]);
            }

            snapshot = _snapshot;
            return snapshot.Glyphs[snapshot.ByCodepoint[codepoint]];
        }
    }

    /// <summary>Looks a character up without rasterising it; false when it was not seen yet.</summary>
    public bool TryGetGlyphIndex(int codepoint, out int index) => _snapshot.ByCodepoint.TryGetValue(codepoint, out index);

    /// <summary>The glyph with the given index (see <see cref="Glyph.Index"/>).</summary>
    public Glyph GlyphAt(int index) => _snapshot.Glyphs[index];

    /// <summary>The 8-bit coverage bitmap of a glyph (row-major, <see cref="Glyph.Width"/> wide), empty for blanks.</summary>
    public ReadOnlySpan<byte> BitmapOf(int index) => _snapshot.Bitmaps[index];

    /// <summary>Rasterises every character of the text not seen before, in one pass.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        List<int>? missing = null;
        lock (_gate)
        {
            var known = _snapshot.ByCodepoint;
            for (var i = 0; i < text.Length; i++)
            {
                var cp = (int)text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }

                if (!known.ContainsKey(cp) && !(missing ??= []).Contains(cp))
                {
                    missing.Add(cp);
                }
            }

            if (missing is { Count: > 0 })
            {
                Load(missing);
            }
        }
    }

    /// <summary>Width of a plain single line of text at a pixel size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        Prepare(text);
        var snapshot = _snapshot;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            width += snapshot.Glyphs[snapshot.ByCodepoint[cp]].Advance;
        }

        return width * size / BaseSize;
    }

    // Rasterises the codepoints in one native call and publishes a snapshot with their glyphs; characters the
    // font lacks are filed under the '?' glyph so they are looked up once. Called under the gate.
    private unsafe void Load(List<int> batch)
    {
        var codepoints = batch.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(data, _data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            throw new FontLoadException($"font '{Name}': the rasteriser rejected the file");
        }

        var old = _snapshot;
        var byCodepoint = new Dictionary<int, int>(old.ByCodepoint);
        var glyphs = new List<Glyph>(old.Glyphs);
        var bitmaps = new List<byte[]?>(old.Bitmaps);
        var missing = new List<int>();
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var cp = codepoints[i];
                if (info.AdvanceX == 0 && (info.Image.Data == null || info.Image.Width == 0))
                {
                    missing.Add(cp);
                    continue;
                }

                byte[]? bitmap = null;
                int width = 0, height = 0;
                if (!IsBlank(cp) && info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0)
                {
                    width = info.Image.Width;
                    height = info.Image.Height;
                    bitmap = new ReadOnlySpan<byte>(info.Image.Data, width * height).ToArray();
                }

                byCodepoint[cp] = glyphs.Count;
                glyphs.Add(new Glyph(cp, glyphs.Count, info.AdvanceX, info.OffsetX, info.OffsetY, width, height));
                bitmaps.Add(bitmap);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }

        if (missing.Count > 0)
        {
            if (!byCodepoint.TryGetValue(Fallback, out var fallback))
            {
                throw new FontLoadException($"font '{Name}' has no '?' glyph");
            }

            foreach (var cp in missing)
            {
                byCodepoint[cp] = fallback;
            }
        }

        Volatile.Write(ref _snapshot, new Snapshot(byCodepoint, [.. glyphs], [.. bitmaps]));
    }

    private static bool IsBlank(int codepoint) => codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);

    private sealed record Snapshot(Dictionary<int, int> ByCodepoint, Glyph[] Glyphs, byte[]?[] Bitmaps);
}
