/*
 * Checks SoundClip decoding on whole and on spoilt files. The two tables hold names, and Bytes
 * turns each name into file content, so a row stays readable in the test output. Whole files must
 * report exact channels, rate and frame count; broken ones must give null and an error that names
 * the clip and the reason.
 */
using Quillbrook.Engine.Audio;

namespace Quillbrook.Engine.Tests.Audio;

public sealed class SoundClipTests
{
    /// <summary>
    /// Lengths count frames, not single samples: the stereo wave has 11025 although it holds 22050
    /// samples. The Ogg tone is 0.25 s at 22050 Hz, 5512.5 cut to 5512. An MP3 frame holds 1152
    /// samples, and the tags must add nothing to the length.
    /// </summary>
    public static TheoryData<string, SoundFormat, int, int, long> Whole => new()
    {
        { "wav", SoundFormat.Wav, 2, 22050, 11025 },
        { "ogg", SoundFormat.Ogg, 1, 22050, 5512 },
        { "mp3", SoundFormat.Mp3, 1, 44100, 10 * 1152 },
        { "mp3+tags", SoundFormat.Mp3, 1, 44100, 10 * 1152 },
    };

    /// <summary>
    /// The last value is a part of the expected error. For the day-long Ogg, 22050 × 86400 =
    /// 1,905,120,000 mono samples at 4 bytes each make 7267 MiB.
    /// </summary>
    public static TheoryData<string, SoundFormat, string> Broken => new()
    {
        { "empty", SoundFormat.Wav, "empty file" },
        { "wav-cut", SoundFormat.Wav, "truncated" },
        { "wav-header-only", SoundFormat.Wav, "no data chunk" },
        { "wav-no-samples", SoundFormat.Wav, "no samples" },
        { "ogg-cut", SoundFormat.Ogg, "truncated" },
        { "ogg-last-page-missing", SoundFormat.Ogg, "truncated" },
        { "ogg-flipped-byte", SoundFormat.Ogg, "damaged" },
        { "mp3-cut", SoundFormat.Mp3, "truncated" },
        { "mp3-text", SoundFormat.Mp3, "not an MPEG" },
        { "wav-as-ogg", SoundFormat.Ogg, "not an Ogg" },
        { "ogg-claims-a-day", SoundFormat.Ogg, "would take 7267 MiB once decoded; at most 512 MiB are played" },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_whole_file_gives_a_clip_with_its_length(string file, SoundFormat format, int channels, int rate, long frames)
    {
        var clip = SoundClip.Decode("hit", format, Bytes(file));

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(frames, clip.Frames);
        Assert.Equal((float)frames / rate, clip.Length, 4);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_empty_truncated_or_damaged_file_gives_no_clip(string file, SoundFormat format, string reason)
    {
        var clip = SoundClip.TryDecode("hit", format, Bytes(file), out var error);

        Assert.Null(clip);
        Assert.Contains("hit", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Each spoilt file is cut or changed from a good one. A wave from SoundFiles has 12 bytes of
    /// RIFF header, 24 of format chunk and 8 of LIST chunk header, so its first 44 bytes end before
    /// the data chunk begins. The wav-cut case keeps the header but loses 100 of the 44100 data
    /// bytes it promises. A name without a case throws, so a mistyped row fails.
    /// </summary>
    private static byte[] Bytes(string file)
    {
        var ogg = SoundFiles.Ogg();
        var wav = SoundFiles.Wav(11025, channels: 2);
        return file switch
        {
            "wav" => wav,
            "ogg" => ogg,
            "mp3" => SoundFiles.Mp3(10),
            "mp3+tags" => SoundFiles.Mp3(10, tags: true),
            "empty" => [],
            "wav-cut" => wav[..^100],
            "wav-header-only" => wav[..44],
            "wav-no-samples" => SoundFiles.Wav(0),
            "ogg-cut" => ogg[..(ogg.Length / 2)],
            "ogg-last-page-missing" => ogg[..LastPageStart(ogg)],
            "ogg-flipped-byte" => Flip(ogg, ogg.Length - 40),
            "mp3-cut" => SoundFiles.Mp3(10)[..^50],
            "mp3-text" => "hello, this is no sound"u8.ToArray(),
            "wav-as-ogg" => wav,
            "ogg-claims-a-day" => Granule(ogg, 22050L * 3600 * 24),
            _ => throw new ArgumentException(file),
        };
    }

    /// <summary>
    /// An Ogg page begins with the capture pattern OggS, so its last occurrence marks the last
    /// page.
    /// </summary>
    private static int LastPageStart(byte[] ogg) => ogg.AsSpan().LastIndexOf("OggS"u8);

    // The last page claims another sample count, with its checksum made right again: a small file, a long sound.
    private static byte[] Granule(byte[] ogg, long samples)
    {
        var copy = ogg.ToArray();
        var page = copy.AsSpan(LastPageStart(ogg));
        // The sample position is the 8-byte little-endian field at offset 6 of the page header.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(page[6..], samples);
        // The Ogg checksum is computed with its own four bytes set to zero, so they are cleared
        // before the loop and filled in after it.
        page.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var i = 0; i < 8; i++)
            {
                // Ogg's CRC takes the highest bit first, starts at zero and has no final
                // inversion, so a common CRC-32 routine would give another value.
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
        return copy;
    }

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = data.ToArray();
        // XOR with a non-zero value is sure to change the byte.
        copy[at] ^= 0x5A;
        return copy;
    }
}
