/*
 * Finds a wave file's length from its chunk headers, without reading samples. Scan walks the
 * chunks after the 12-byte RIFF header, keeps channels, rate and frame size from the format chunk,
 * and returns as soon as it meets the data chunk, which must come later. Other chunks are stepped
 * over by their size.
 */
using System.Buffers.Binary;

namespace Quillbrook.Engine.Audio.Formats;

/// <summary>Reads the format and data chunks of a RIFF wave file and checks the data is all there.</summary>
internal static class WavScanner
{
    private const int Pcm = 1;
    private const int Float = 3;
    private const int Extensible = 0xFFFE;

    public static SoundInfo Scan(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new FormatException("not a RIFF wave file");
        }

        int channels = 0, rate = 0, blockAlign = 0;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Both the declared size and the bytes present must cover the 16 bytes of fields
                // read below.
                if (size < 16 || body + 16 > file.Length)
                {
                    throw new FormatException("wave format chunk is cut short");
                }

                var tag = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                if (tag is not (Pcm or Float or Extensible))
                {
                    throw new FormatException($"wave encoding {tag} is not supported (PCM or float only)");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 12, 2));
                if (channels == 0 || rate <= 0 || blockAlign == 0)
                {
                    throw new FormatException("wave format chunk has no channels, rate or frame size");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero can only mean that no format chunk was read, since one with a zero frame
                // size is refused above.
                if (blockAlign == 0)
                {
                    throw new FormatException("wave data comes before its format chunk");
                }

                // The loop condition keeps body within the file, so the cast never sees a negative
                // number.
                if (size > (uint)(file.Length - body))
                {
                    throw new FormatException($"wave data is truncated ({file.Length - body} of {size} bytes)");
                }

                // Block align is the bytes of one frame over all channels: 176400 bytes at 4 each
                // make 44100 frames. A partial frame at the end is dropped.
                return new SoundInfo(channels, rate, size / blockAlign);
            }

            // Chunks are padded to an even length.
            var next = (long)body + size + (size & 1);
            // The sum is a long because a 32-bit size could overflow an int; past this check it
            // fits one.
            if (next > file.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw new FormatException("wave file has no data chunk (truncated?)");
    }
}
