using System.Buffers.Binary;
using System.Text;

namespace Quillbrook.Engine.Tests.Audio;

/// <summary>Small real sound files: waves and MPEG frames built here, Ogg Vorbis from the fixture folder.</summary>
public static class SoundFiles
{
    public static byte[] Wav(int frames, int rate = 22050, int channels = 1)
    {
        var data = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            var sample = (short)(MathF.Sin(i * 2 * MathF.PI * 440 / rate) * 8000);
            for (var c = 0; c < channels; c++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(((i * channels) + c) * 2), sample);
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length + 10);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("LIST"u8); // an unrelated chunk before the data, as many writers add
        w.Write(2);
        w.Write("ab"u8);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>MPEG-1 layer III, 128 kbit/s, 44.1 kHz, mono: frames of silence (empty side information).</summary>
    public static byte[] Mp3(int frames, bool tags = false)
    {
        using var ms = new MemoryStream();
        if (tags)
        {
            ms.Write("ID3"u8);
            ms.Write([4, 0, 0, 0, 0, 0, 20]);
            ms.Write(new byte[20]);
        }

        for (var i = 0; i < frames; i++)
        {
            var frame = new byte[417];
            frame[0] = 0xFF;
            frame[1] = 0xFB;
            frame[2] = 0x90;
            frame[3] = 0xC4;
            ms.Write(frame);
        }

        if (tags)
        {
            var tag = new byte[128];
            Encoding.ASCII.GetBytes("TAGtitle").CopyTo(tag, 0);
            ms.Write(tag);
        }

        return ms.ToArray();
    }

    /// <summary>0.25 s of a 440 Hz tone, 22.05 kHz mono (made by Fixtures/make-fixtures.sh).</summary>
    public static byte[] Ogg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));
}
