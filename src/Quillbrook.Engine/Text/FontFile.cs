using System.Buffers.Binary;

namespace Quillbrook.Engine.Text;

/// <summary>Checks of an OpenType/TrueType file made in managed code before the native rasteriser sees it.</summary>
/// <remarks>
/// The native rasteriser trusts its input: garbage or a truncated file crashes the process. So a file must
/// carry a single-face sfnt header whose table directory lies inside the file and names the tables the
/// rasteriser reads. Collections (.ttc) are refused with a clear message; the rasteriser cannot read them.
/// </remarks>
internal static class FontFile
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Validates the file and returns the ascender share of the line height (hhea ascent / (ascent - descent)).</summary>
    /// <exception cref="FontLoadException">The bytes are not a single-face font the rasteriser can read.</exception>
    public static float Validate(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new FontLoadException($"font '{name}': file too short to be a font ({data.Length} bytes)");
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366)
        {
            throw new FontLoadException($"font '{name}': font collections (.ttc) are not supported; extract one face");
        }

        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new FontLoadException($"font '{name}': not a TrueType/OpenType font");
        }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + (numTables * 16) > data.Length)
        {
            throw new FontLoadException($"font '{name}': table directory is damaged");
        }

        var found = 0;
        var hasOutlines = false;
        var hhea = ReadOnlySpan<byte>.Empty;
        for (var i = 0; i < numTables; i++)
        {
            var record = data.Slice(12 + (i * 16), 16);
            var table = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length)
            {
                throw new FontLoadException($"font '{name}': table '{table}' lies outside the file");
            }

            var index = Array.IndexOf(RequiredTables, table);
            if (index >= 0)
            {
                found |= 1 << index;
            }

            hasOutlines |= table is "glyf" or "CFF ";
            if (table == "hhea")
            {
                hhea = data.Slice((int)offset, (int)length);
            }
        }

        if (found != (1 << RequiredTables.Length) - 1 || !hasOutlines || hhea.Length < 36)
        {
            throw new FontLoadException($"font '{name}': required font tables are missing");
        }

        float ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        float descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (ascent <= descent)
        {
            throw new FontLoadException($"font '{name}': line metrics are invalid");
        }

        return ascent / (ascent - descent);
    }
}
