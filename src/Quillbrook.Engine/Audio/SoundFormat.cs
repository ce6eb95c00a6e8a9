namespace Quillbrook.Engine.Audio;

/// <summary>The encodings a <see cref="SoundClip"/> can hold.</summary>
public enum SoundFormat
{
    /// <summary>RIFF wave with PCM or float samples.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,

    /// <summary>MPEG audio (layers I to III).</summary>
    Mp3,
}
