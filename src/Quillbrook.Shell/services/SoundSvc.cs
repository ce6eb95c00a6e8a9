/*
 * Plays one music track and short effects through four sound sources on the component's own
 * object. The sources are bound on creation, and again by Init, which also fetches the loader that
 * clip names go through. Playing by name looks the clip up, then hands it to the overload that
 * sets it on a source and starts it. The soundEnable flag stops effect calls before they reach a
 * source, while SetSoundEnable changes only the volumes.
 */
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Services;

/// <summary>Background music and three effect channels, switched on and off through the sources' volumes.</summary>
public class SoundSvc : Behaviour
{
    public SoundSource? BgAudio;
    public SoundSource? SoundAudio1;
    public SoundSource? SoundAudio2;
    public SoundSource? SoundAudio3;
    public bool soundEnable = true;
    /// <summary>
    /// Keeps null results too, so a name that gave no clip is not looked up again.
    /// </summary>
    public Dictionary<string, SoundClip?> AudioDic = new();
    public LoadSvc? loadSvc;

    protected override void OnCreate() => BindSources();

    /// <summary>Takes the object's four sound sources in order (music, then channels 1 to 3), adding any that are missing.</summary>
    public void BindSources()
    {
        var sources = new List<SoundSource>();
        Object.GetComponents(sources);
        // A field that is already set skips Take, so a second call adds no further sources.
        BgAudio ??= Take(sources, 0);
        SoundAudio1 ??= Take(sources, 1);
        SoundAudio2 ??= Take(sources, 2);
        SoundAudio3 ??= Take(sources, 3);
    }

    public void Init()
    {
        BindSources();
        BgAudio!.Loop = true;
        // Music and channel 1 stay silent until SetSoundEnable(true) raises them to 1.
        BgAudio.Volume = 0;
        SoundAudio1!.Loop = false;
        SoundAudio1.Volume = 0;
        loadSvc = LoadSvc.Instance;
    }

    public void SetSoundEnable(bool enable)
    {
        var volume = enable ? 1.0f : 0.0f;
        foreach (var source in new[] { BgAudio, SoundAudio1, SoundAudio2, SoundAudio3 })
        {
            if (source != null)
            {
                source.Volume = volume;
            }
        }
    }

    public void PlayMusic(string clipName) => PlayMusic(loadSvc?.LoadAudio(clipName));

    public void PlayMusic(SoundClip? clip)
    {
        if (BgAudio == null)
        {
            return;
        }

        // A null clip is still assigned, replacing the previous track.
        BgAudio.Clip = clip;
        BgAudio.Play();
    }

    public void StopMusic() => BgAudio?.Stop();

    /// <summary>Plays a clip of the loaded package by name on channel 1, 2 or 3; each name is looked up once.</summary>
    public void PlaySound(string clipName, int clipLevel)
    {
        if (!soundEnable)
        {
            return;
        }

        if (!AudioDic.TryGetValue(clipName, out var clip))
        {
            try
            {
                clip = loadSvc?.LoadAudio(clipName);
                // Reached only when the load did not throw, so a failed name is tried again on the
                // next call.
                AudioDic.Add(clipName, clip);
            }
            catch (Exception e)
            {
                Log.Error("LoadAudio Failed:" + e);
                throw;
            }
        }

        // A level outside 1 to 3 gives null: the clip is cached but nothing plays.
        var source = Channel(clipLevel);
        if (source != null)
        {
            PlaySound(source, clip);
        }
    }

    public void PlaySound(SoundClip? clip, int clipLevel)
    {
        if (!soundEnable)
        {
            return;
        }

        var source = Channel(clipLevel);
        if (source != null)
        {
            PlaySound(source, clip);
        }
    }

    public void PlaySound(SoundSource sourceLevel, SoundClip? clip)
    {
        sourceLevel.Clip = clip;
        sourceLevel.Play();
    }

    private SoundSource? Channel(int clipLevel) => clipLevel switch
    {
        1 => SoundAudio1,
        2 => SoundAudio2,
        3 => SoundAudio3,
        _ => null,
    };

    /// <summary>
    /// With two sources on the object, indexes 0 and 1 return those and 2 and 3 each add a new one.
    /// </summary>
    private SoundSource Take(List<SoundSource> sources, int index) =>
        index < sources.Count ? sources[index] : Object.AddComponent<SoundSource>();
}
