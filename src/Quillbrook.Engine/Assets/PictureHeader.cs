using System.Buffers.Binary;

namespace Quillbrook.Engine.Assets;

/// <summary>Reads the size a PNG or JPG file claims, without decoding it.</summary>
internal static class PictureHeader
{
    /// <summary>Width and height from the header, or null when the header cannot be read.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> d)
    {
        // PNG: the IHDR chunk comes first, width and height big-endian at bytes 16 and 20.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[12] == 'I' && d[13] == 'H' && d[14] == 'D' && d[15] == 'R')
        {
            return ((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[16..]), int.MaxValue), (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[20..]), int.MaxValue));
        }

        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8)
        {
            return null;
        }

        // JPG: walk the segments to the first start-of-frame marker (C0..CF except C4, C8, CC).
        var i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF)
            {
                return null;
            }

            var marker = d[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                return (BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]));
            }

            if (length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }
}
