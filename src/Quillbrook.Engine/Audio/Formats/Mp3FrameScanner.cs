/*
 * Measures an MPEG audio file by hopping from frame header to frame header, without decoding
 * sound. Scan steps over a leading ID3v2 tag with SkipId3v2, leaves out a trailing 128-byte tag,
 * then asks TryHeader for each frame's byte length and sample count. The length gives the next
 * frame's offset and the samples add up to the total. Channels and rate come from the first frame.
 * Bytes that are neither a frame nor zero padding at the end raise a FormatException.
 */
namespace Quillbrook.Engine.Audio.Formats;

/// <summary>Walks the frames of an MPEG audio file from tag to tag and checks the last frame is whole.</summary>
internal static class Mp3FrameScanner
{
    // Bitrates in kbit/s by [version is MPEG-1 ? 0 : 1][layer 1..3 - 1][index].
    private static readonly int[][][] Bitrates =
    [
        [
            [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        ],
        [
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        ],
    ];

    /// <summary>
    /// Indexed by the header's two rate bits; TryHeader halves the value for MPEG-2 and quarters it
    /// for 2.5, so 44100 gives 22050 or 11025.
    /// </summary>
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];

    public static SoundInfo Scan(ReadOnlySpan<byte> file)
    {
        var offset = SkipId3v2(file);
        var end = file.Length;
        // Measured from offset, so the trailing tag can't overlap the ID3v2 tag and the slice
        // can't start below zero.
        if (end - offset >= 128 && file.Slice(end - 128, 3).SequenceEqual("TAG"u8))
        {
            end -= 128;
        }

        int channels = 0, rate = 0;
        long frames = 0;
        var count = 0;
        while (offset < end)
        {
            // The length test must come first, as TryHeader reads four bytes.
            if (end - offset < 4 || !TryHeader(file.Slice(offset, 4), out var header))
            {
                // Padding counts only after a frame, so a file of nothing but zeros is refused.
                if (count > 0 && file[offset..end].IndexOfAnyExcept((byte)0) < 0)
                {
                    break; // zero padding after the last frame
                }

                throw new FormatException(count == 0
                    ? "not an MPEG audio file"
                    : $"MPEG frame expected at byte {offset} (truncated or damaged)");
            }

            if (offset + header.Length > end)
            {
                throw new FormatException($"last MPEG frame is truncated ({end - offset} of {header.Length} bytes)");
            }

            if (count == 0)
            {
                (channels, rate) = (header.Channels, header.Rate);
            }

            frames += header.Samples;
            count++;
            offset += header.Length;
        }

        // Reached when the loop never ran: the file is empty or holds only tags.
        if (count == 0)
        {
            throw new FormatException("MPEG audio file has no frames");
        }

        return new SoundInfo(channels, rate, frames);
    }

    private static int SkipId3v2(ReadOnlySpan<byte> file)
    {
        if (file.Length < 10 || !file[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }

        // Each size byte carries seven bits: 0, 0, 2, 1 gives 2 * 128 + 1 = 257. The size leaves
        // out the ten-byte header and the footer, hence the sum below.
        var size = (file[6] << 21) | (file[7] << 14) | (file[8] << 7) | file[9];
        var footer = (file[5] & 0x10) != 0 ? 10 : 0;
        var skip = 10 + size + footer;
        return skip <= file.Length ? skip : throw new FormatException("ID3 tag runs past the end of the file (truncated)");
    }

    private static bool TryHeader(ReadOnlySpan<byte> h, out (int Length, int Samples, int Channels, int Rate) header)
    {
        header = default;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = 4 - ((h[1] >> 1) & 3); // 1..3; 4 is reserved
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        // Index 0 gives no bitrate to compute a length from; bitrate index 15 and rate index 3
        // would run past the tables.
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var rate = Mpeg1Rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        var bitrate = Bitrates[mpeg1 ? 0 : 1][layer - 1][bitrateIndex] * 1000;
        var padding = (h[2] >> 1) & 1;
        var channels = (h[3] >> 6) == 3 ? 1 : 2;
        int length, samples;
        if (layer == 1)
        {
            length = ((12 * bitrate / rate) + padding) * 4;
            samples = 384;
        }
        else
        {
            var perFrame = layer == 3 && !mpeg1 ? 576 : 1152;
            // For 128 kbit/s at 44100 Hz, 144 * 128000 / 44100 rounds down to 417 bytes, or 418
            // with padding.
            length = (perFrame / 8 * bitrate / rate) + padding;
            samples = perFrame;
        }

        header = (length, samples, channels, rate);
        return length > 4;
    }
}
