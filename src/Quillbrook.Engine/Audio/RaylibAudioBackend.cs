/*
 * Plays clips through Raylib with two caches: _sounds keeps one decoded sound per clip, and
 * _voices keeps one alias of such a sound per source. Play fills both on demand through SoundOf,
 * and Update, called once a frame, restarts loops and retires finished plays. An alias shares its
 * sound's samples, so aliases must be unloaded before the sound, both when a clip is released and
 * in Dispose. TryOpen is the way to get an instance, which exists only once the device is ready.
 */
using Quillbrook.Engine.Logging;
using Raylib_cs;

namespace Quillbrook.Engine.Audio;

/// <summary>Plays through the audio device (Raylib's miniaudio): one sound per clip, one alias of it per source.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// A null value records that the clip did not decode, so later plays neither try again nor log
    /// again.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound?> _sounds = [];
    /// <summary>
    /// A voice stays here after it stops or ends, so playing the same clip again reuses its alias.
    /// </summary>
    private readonly Dictionary<SoundSource, Voice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <summary>Opens the default audio device, or returns null with the reason when none opens.</summary>
    public static RaylibAudioBackend? TryOpen(out string? error)
    {
        try
        {
            // Without a device the audio library's probe is loud (ALSA's lines, raylib's own warning); the
            // caller says once that sound is off.
            AlsaQuiet.Install();
            Backends.Raylib.RaylibTrace.Quietly(Raylib.InitAudioDevice);

            if (!Raylib.IsAudioDeviceReady())
            {
                error = "no audio device opened";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the audio library did not load: {e.Message}";
            return null;
        }

        error = null;
        return new RaylibAudioBackend();
    }

    /// <inheritdoc/>
    public void Play(SoundSource source, SoundClip clip, float volume, bool loop)
    {
        // An alias is tied to one clip's sound, so a change of clip needs a new one. The old one
        // goes first, which silences the source even if the new clip can't play.
        if (_voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Release(source, voice);
            voice = null;
        }

        if (voice is null)
        {
            if (SoundOf(clip) is not { } sound)
            {
                return;
            }

            voice = new Voice(clip, Raylib.LoadSoundAlias(sound));
            _voices[source] = voice;
        }

        voice.Loop = loop;
        Raylib.StopSound(voice.Sound);
        // Set before the sound starts, so that it isn't heard at the alias's previous volume.
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        voice.Active = true;
    }

    /// <inheritdoc/>
    public void Stop(SoundSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.StopSound(voice.Sound);
            // Without this, Update would take a stopped loop for a finished pass and start it
            // again.
            voice.Active = false;
        }
    }

    /// <inheritdoc/>
    public void SetVolume(SoundSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
        }
    }

    /// <inheritdoc/>
    public void SetLoop(SoundSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            // Only the flag changes; Update reads it when the pass ends, so a loop switched off
            // plays on to its end.
            voice.Loop = loop;
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(SoundSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Active && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    /// <inheritdoc/>
    public void Update()
    {
        foreach (var voice in _voices.Values)
        {
            if (!voice.Active || Raylib.IsSoundPlaying(voice.Sound))
            {
                continue;
            }

            // A finished pass of a looping source starts the next one; a finished plain play is over.
            if (voice.Loop)
            {
                // The restart waits for the first Update after the pass ends; IsPlaying stays true
                // for a looping voice in between.
                Raylib.PlaySound(voice.Sound);
            }
            else
            {
                voice.Active = false;
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Loops over a copy, because Release removes entries from _voices.
        foreach (var (source, voice) in _voices.ToArray())
        {
            Release(source, voice);
        }

        foreach (var (clip, sound) in _sounds)
        {
            // A clip can outlive the backend; unsubscribing keeps its later release from calling
            // into a closed device.
            clip.Released -= OnClipReleased;
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }

        _sounds.Clear();
        // Closed last, after the aliases and sounds that belong to it are unloaded.
        Raylib.CloseAudioDevice();
    }

    private Sound? SoundOf(SoundClip clip)
    {
        // Released is raised only once, so a sound loaded after it would miss its cue to be freed.
        if (clip.IsReleased)
        {
            return null;
        }

        if (_sounds.TryGetValue(clip, out var known))
        {
            return known;
        }

        Sound? sound = null;
        var wave = Raylib.LoadWaveFromMemory(Extension(clip.Format), clip.Data.ToArray());
        if (Raylib.IsWaveValid(wave))
        {
            // The sound gets its own copy of the samples, so the wave can be unloaded right away.
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else
        {
            Log.Error($"sound '{clip.Name}' did not decode for playing; it stays silent");
        }

        _sounds[clip] = sound;
        // Runs once per clip, since later calls return from the cache above.
        clip.Released += OnClipReleased;
        return sound;
    }

    private void OnClipReleased(SoundClip clip)
    {
        // Every alias of the clip must go before the sound whose samples it shares.
        foreach (var (source, voice) in _voices.Where(v => v.Value.Clip == clip).ToArray())
        {
            Release(source, voice);
        }

        if (_sounds.Remove(clip, out var sound) && sound is { } s)
        {
            Raylib.UnloadSound(s);
        }
    }

    /// <summary>
    /// Frees the alias and forgets the source; the voice must not be used afterwards, which is why
    /// Play sets its variable to null.
    /// </summary>
    private void Release(SoundSource source, Voice voice)
    {
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        _voices.Remove(source);
    }

    /// <summary>
    /// Raylib picks its decoder by this extension.
    /// </summary>
    private static string Extension(SoundFormat format) => format switch
    {
        SoundFormat.Wav => ".wav",
        SoundFormat.Ogg => ".ogg",
        _ => ".mp3",
    };

    private sealed class Voice(SoundClip clip, Sound sound)
    {
        public SoundClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Loop { get; set; }

        /// <summary>
        /// True from Play until Stop, or until Update notices that a plain play has ended, so it
        /// can outlast the sound briefly; IsPlaying therefore asks Raylib too.
        /// </summary>
        public bool Active { get; set; }
    }
}
