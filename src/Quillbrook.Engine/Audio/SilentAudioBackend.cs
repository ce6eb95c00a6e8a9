namespace Quillbrook.Engine.Audio;

/// <summary>Plays nothing but keeps time: a source plays for its clip's length (for ever when looping) on the engine clock.</summary>
/// <remarks>Used when no audio device opens, so that a game that waits for a sound to end still goes on.</remarks>
public class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<SoundSource, (SoundClip Clip, double Started, bool Loop)> _playing = [];

    /// <summary>Creates the backend on a clock in seconds (the engine's unscaled time since start).</summary>
    public SilentAudioBackend(Func<double> clock)
    {
        _clock = clock;
    }

    /// <inheritdoc/>
    public virtual string Name => "silent";

    /// <summary>The clock the backend reads, in seconds.</summary>
    protected double Now => _clock();

    /// <inheritdoc/>
    public virtual void Play(SoundSource source, SoundClip clip, float volume, bool loop) =>
        _playing[source] = (clip, Now, loop);

    /// <inheritdoc/>
    public virtual void Stop(SoundSource source) => _playing.Remove(source);

    /// <inheritdoc/>
    public virtual void SetVolume(SoundSource source, float volume)
    {
    }

    /// <inheritdoc/>
    public virtual void SetLoop(SoundSource source, bool loop)
    {
        if (_playing.TryGetValue(source, out var p))
        {
            // A loop switched off keeps playing to the end of the current pass.
            var elapsed = Now - p.Started;
            var started = p.Loop && !loop ? Now - (elapsed % p.Clip.Length) : p.Started;
            _playing[source] = (p.Clip, started, loop);
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(SoundSource source) =>
        _playing.TryGetValue(source, out var p) && !p.Clip.IsReleased && (p.Loop || Now - p.Started < p.Clip.Length);

    /// <inheritdoc/>
    public void Update()
    {
        List<SoundSource>? ended = null;
        foreach (var (source, _) in _playing)
        {
            if (!IsPlaying(source))
            {
                (ended ??= []).Add(source);
            }
        }

        ended?.ForEach(s => _playing.Remove(s));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _playing.Clear();
        GC.SuppressFinalize(this);
    }
}
