using Quillbrook.Engine.Audio.Formats;

namespace Quillbrook.Engine.Audio;

/// <summary>A sound: its encoded bytes and what a scan of them found (channels, rate, length).</summary>
/// <remarks>
/// Clips are checked when they are made, so that an empty, truncated or damaged file gives no clip at all;
/// the samples themselves are decoded by the audio backend that plays them.
/// </remarks>
public sealed class SoundClip : IDisposable
{
    private SoundClip(string name, SoundFormat format, byte[] data, SoundInfo info)
    {
        Name = name;
        Format = format;
        Data = data;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        Frames = info.Frames;
    }

    /// <summary>Raised once when the clip is released, so that backends can free what they made of it.</summary>
    public event Action<SoundClip>? Released;

    /// <summary>The asset name (file name without extension).</summary>
    public string Name { get; }

    /// <summary>How <see cref="Data"/> is encoded.</summary>
    public SoundFormat Format { get; }

    /// <summary>The file as it was given.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>Number of channels.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Frames / SampleRate);

    /// <summary>True after <see cref="Dispose"/> (for example when its bundle was unloaded with its assets).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The file extensions that hold sounds, with their format.</summary>
    public static IReadOnlyDictionary<string, SoundFormat> Extensions { get; } =
        new Dictionary<string, SoundFormat>(StringComparer.OrdinalIgnoreCase)
        {
            [".wav"] = SoundFormat.Wav,
            [".ogg"] = SoundFormat.Ogg,
            [".mp3"] = SoundFormat.Mp3,
        };

    /// <summary>Largest clip played, in decoded bytes (32-bit samples): about 25 minutes of 48 kHz stereo.</summary>
    public const long MaxDecodedBytes = 512L << 20;

    /// <summary>Makes a clip from a file's bytes.</summary>
    /// <exception cref="FormatException">The file is empty, truncated, damaged or of another kind; the message says which.</exception>
    public static SoundClip Decode(string name, SoundFormat format, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            throw new FormatException($"sound '{name}' is an empty file");
        }

        SoundInfo info;
        try
        {
            info = format switch
            {
                SoundFormat.Wav => WavScanner.Scan(data),
                SoundFormat.Ogg => OggVorbisScanner.Scan(data),
                _ => Mp3FrameScanner.Scan(data),
            };
        }
        catch (FormatException e)
        {
            throw new FormatException($"sound '{name}': {e.Message}", e);
        }

        if (info.Frames == 0)
        {
            throw new FormatException($"sound '{name}' holds no samples");
        }

        // Playing decodes the whole clip: a small file of silence can claim hours.
        var decoded = info.Frames * info.Channels * 4;
        if (decoded > MaxDecodedBytes)
        {
            throw new FormatException($"sound '{name}' would take {decoded >> 20} MiB once decoded; at most {MaxDecodedBytes >> 20} MiB are played");
        }

        return new SoundClip(name, format, data, info);
    }

    /// <summary>Makes a clip, or returns null with the reason in <paramref name="error"/>.</summary>
    public static SoundClip? TryDecode(string name, SoundFormat format, byte[] data, out string? error)
    {
        try
        {
            error = null;
            return Decode(name, format, data);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Releases what backends made of the clip; sources stop playing it.</summary>
    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Released?.Invoke(this);
    }

    /// <inheritdoc/>
    public override string ToString() => $"SoundClip {Name} ({Format}, {Length:0.###} s)";
}
