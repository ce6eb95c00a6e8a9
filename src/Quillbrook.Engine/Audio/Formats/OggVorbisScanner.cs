/*
 * Measures an Ogg Vorbis file page by page, without decoding sound. Scan sizes each page from its
 * segment table, compares its checksum with Crc, and moves to the byte after it. The first page
 * must hold the Vorbis identification header, which ReadIdentification turns into channels and
 * rate, and its serial number picks the stream to follow. The last usable granule position of that
 * stream becomes the frame count, and a page flagged as its end must have been seen.
 */
using System.Buffers.Binary;

namespace Quillbrook.Engine.Audio.Formats;

/// <summary>Walks the pages of an Ogg Vorbis file: checks each page's checksum and that the stream ends, reads rate and length.</summary>
internal static class OggVorbisScanner
{
    private const int HeaderSize = 27;
    private const byte EndOfStream = 0x04;
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static SoundInfo Scan(ReadOnlySpan<byte> file)
    {
        // Also refuses an empty file, so the loop below runs at least once and the first page is
        // read before any result is returned.
        if (file.Length < HeaderSize || !file[..4].SequenceEqual("OggS"u8))
        {
            throw new FormatException("not an Ogg file");
        }

        int channels = 0, rate = 0;
        uint serial = 0;
        // Stays at -1 until a page gives a position; the result then becomes 0 frames, which
        // SoundClip.Decode refuses.
        long lastGranule = -1;
        var ended = false;
        var offset = 0;
        var first = true;
        while (offset < file.Length)
        {
            if (file.Length - offset < HeaderSize || !file.Slice(offset, 4).SequenceEqual("OggS"u8))
            {
                throw new FormatException($"Ogg page expected at byte {offset} (truncated or damaged)");
            }

            var segments = file[offset + 26];
            var dataStart = offset + HeaderSize + segments;
            if (dataStart > file.Length)
            {
                throw new FormatException("Ogg page header is truncated");
            }

            // The table has at most 255 entries of at most 255 each, so a page holds no more than
            // 65025 data bytes.
            var dataLength = 0;
            foreach (var s in file.Slice(offset + HeaderSize, segments))
            {
                dataLength += s;
            }

            var pageEnd = dataStart + dataLength;
            if (pageEnd > file.Length)
            {
                throw new FormatException($"Ogg page at byte {offset} is truncated");
            }

            var page = file[offset..pageEnd];
            if (Crc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4)))
            {
                throw new FormatException($"Ogg page at byte {offset} is damaged (checksum)");
            }

            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4));
            if (first)
            {
                (channels, rate) = ReadIdentification(file[dataStart..pageEnd]);
                serial = pageSerial;
                first = false;
            }

            // Pages with another serial must still pass the checksum, but affect neither the
            // length nor the end.
            if (pageSerial == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
                // In Ogg, -1 marks a page on which no packet ends, so the earlier position is
                // kept. For Vorbis the position counts samples since the start, so the last one is
                // the total.
                if (granule >= 0)
                {
                    lastGranule = granule;
                }

                ended |= (page[5] & EndOfStream) != 0;
            }

            offset = pageEnd;
        }

        if (!ended)
        {
            throw new FormatException("Ogg stream has no final page (truncated)");
        }

        return new SoundInfo(channels, rate, Math.Max(0, lastGranule));
    }

    private static (int Channels, int Rate) ReadIdentification(ReadOnlySpan<byte> packet)
    {
        // Sixteen bytes reach just past the rate, which fills bytes 12 to 15.
        if (packet.Length < 16 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new FormatException("Ogg stream is not Vorbis");
        }

        int channels = packet[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(packet.Slice(12, 4));
        if (channels == 0 || rate <= 0)
        {
            throw new FormatException("Vorbis header has no channels or rate");
        }

        return (channels, rate);
    }

    // Ogg's CRC-32: polynomial 0x04C11DB7, not reflected, computed with the checksum field as zero.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            // The four checksum bytes must go through as zeros; leaving them out would change the
            // result.
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Entry i is the remainder of that byte after eight shifts. For i = 1 the bit reaches
            // the top after seven, and the eighth drops it and leaves 0x04C11DB7.
            var r = i << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
