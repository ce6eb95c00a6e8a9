namespace Quillbrook.Engine.Tests.Audio;

/// <summary>A test that plays through a real audio device: a PulseAudio null sink, or skipped when PulseAudio is not installed.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (!NullSinkAudio.Installed)
        {
            Skip = "PulseAudio is not installed (apt-get install pulseaudio)";
        }
    }
}
