using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Services;

/// <summary>The shell's sounds (first members; the sources come with the sound service).</summary>
public class SoundSvc : Behaviour
{
    /// <summary>The sound on/off flag.</summary>
    public bool soundEnable = true;

    /// <summary>Prepares the sources.</summary>
    public void Init()
    {
    }

    /// <summary>Switches every source on or off through its volume.</summary>
    public void SetSoundEnable(bool enable)
    {
    }
}
