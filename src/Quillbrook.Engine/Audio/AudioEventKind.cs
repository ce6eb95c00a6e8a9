namespace Quillbrook.Engine.Audio;

/// <summary>What a source did, as the recording backend keeps it.</summary>
public enum AudioEventKind
{
    /// <summary>A clip started from its beginning.</summary>
    Play,

    /// <summary>The source was stopped.</summary>
    Stop,

    /// <summary>The volume changed.</summary>
    Volume,

    /// <summary>The loop flag changed.</summary>
    Loop,
}
