namespace Quillbrook.Engine.Audio;

/// <summary>Plays sound clips for <see cref="SoundSource"/> components; one clip at a time per source.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "silent", "recording").</summary>
    string Name { get; }

    /// <summary>Starts the clip on the source from its beginning, replacing what the source played.</summary>
    void Play(SoundSource source, SoundClip clip, float volume, bool loop);

    /// <summary>Stops the source; nothing happens when it is silent.</summary>
    void Stop(SoundSource source);

    /// <summary>Changes the volume (0..1) of what the source plays, without restarting it.</summary>
    void SetVolume(SoundSource source, float volume);

    /// <summary>Changes whether what the source plays starts again when it ends.</summary>
    void SetLoop(SoundSource source, bool loop);

    /// <summary>True while the source plays (a looping source until it is stopped).</summary>
    bool IsPlaying(SoundSource source);

    /// <summary>Once a frame on the main thread: restarts loops, forgets finished plays.</summary>
    void Update();
}
