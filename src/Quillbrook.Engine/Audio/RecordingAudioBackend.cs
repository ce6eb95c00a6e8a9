namespace Quillbrook.Engine.Audio;

/// <summary>The headless backend: plays nothing, keeps time like the silent one, and records every play, stop and volume change.</summary>
public sealed class RecordingAudioBackend : SilentAudioBackend
{
    private readonly List<AudioEvent> _events = [];
    private readonly Dictionary<SoundSource, (string Clip, float Volume, bool Loop)> _state = [];

    /// <summary>Creates the backend on a clock in seconds.</summary>
    public RecordingAudioBackend(Func<double> clock)
        : base(clock)
    {
    }

    /// <inheritdoc/>
    public override string Name => "recording";

    /// <summary>Everything recorded so far, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The plays recorded so far, in order.</summary>
    public IEnumerable<AudioEvent> Plays => _events.Where(e => e.Kind == AudioEventKind.Play);

    /// <summary>Forgets the recorded events (what plays keeps playing).</summary>
    public void Clear() => _events.Clear();

    /// <inheritdoc/>
    public override void Play(SoundSource source, SoundClip clip, float volume, bool loop)
    {
        base.Play(source, clip, volume, loop);
        Record(source, AudioEventKind.Play, clip.Name, volume, loop);
    }

    /// <inheritdoc/>
    public override void Stop(SoundSource source)
    {
        var wasPlaying = IsPlaying(source);
        base.Stop(source);
        if (wasPlaying)
        {
            var s = StateOf(source);
            Record(source, AudioEventKind.Stop, s.Clip, s.Volume, s.Loop);
        }
    }

    /// <inheritdoc/>
    public override void SetVolume(SoundSource source, float volume)
    {
        var s = StateOf(source);
        Record(source, AudioEventKind.Volume, s.Clip, volume, s.Loop);
    }

    /// <inheritdoc/>
    public override void SetLoop(SoundSource source, bool loop)
    {
        base.SetLoop(source, loop);
        var s = StateOf(source);
        Record(source, AudioEventKind.Loop, s.Clip, s.Volume, loop);
    }

    private (string Clip, float Volume, bool Loop) StateOf(SoundSource source) =>
        _state.TryGetValue(source, out var s) ? s : (source.Clip?.Name ?? string.Empty, source.Volume, source.Loop);

    private void Record(SoundSource source, AudioEventKind kind, string clip, float volume, bool loop)
    {
        _state[source] = (clip, volume, loop);
        var path = source.IsAttached ? source.Object.Path : "(detached)";
        _events.Add(new AudioEvent(Now, kind, source, path, clip, volume, loop));
    }
}
