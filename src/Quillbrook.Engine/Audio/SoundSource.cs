using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Audio;

/// <summary>Plays one sound clip at a time on its scene object, with a loop flag and a volume.</summary>
public sealed class SoundSource : Behaviour
{
    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _loop;

    /// <summary>The clip <see cref="Play"/> starts; changing it stops what plays.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }

            if (IsAttached && IsPlaying)
            {
                Stop();
            }

            _clip = value;
        }
    }

    /// <summary>Volume from 0 to 1 (values outside are clamped); applies at once to what plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _volume = v;
            if (IsAttached)
            {
                Backend.SetVolume(this, v);
            }
        }
    }

    /// <summary>True when the clip starts again each time it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value)
            {
                return;
            }

            _loop = value;
            if (IsAttached)
            {
                Backend.SetLoop(this, value);
            }
        }
    }

    /// <summary>True when the source starts its clip by itself when it becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => IsAttached && Backend.IsPlaying(this);

    private IAudioBackend Backend => AudioSystem.Of(Engine).Backend;

    /// <summary>Starts the clip from its beginning (restarting it when it plays); nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsReleased || !IsActiveAndEnabled)
        {
            return;
        }

        Backend.Play(this, _clip, _volume, _loop);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (IsAttached)
        {
            Backend.Stop(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();
}
