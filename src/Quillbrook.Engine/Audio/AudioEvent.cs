namespace Quillbrook.Engine.Audio;

/// <summary>One thing a source did: when, on which source, with which clip, at which volume.</summary>
/// <param name="Time">Engine time in seconds (unscaled, since the engine started).</param>
/// <param name="Kind">Play, stop, volume or loop change.</param>
/// <param name="Source">The source's component.</param>
/// <param name="SourcePath">The path of the source's scene object at that moment.</param>
/// <param name="Clip">The clip's name (empty when the source had none).</param>
/// <param name="Volume">The source's volume after the event.</param>
/// <param name="Loop">The source's loop flag after the event.</param>
public sealed record AudioEvent(double Time, AudioEventKind Kind, SoundSource Source, string SourcePath, string Clip, float Volume, bool Loop);
