using System.Numerics;
using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Knife;

/// <summary>Shakes its object without end while enabled; the fields take effect at the next enabling.</summary>
public class DOShake : Behaviour
{
    public Vector3 shakeValue;
    public float duration = 1;
    public int vibrato = 3;
    public float randomness = 180;
    public bool snapping;
    public bool fadeOut;
    public int rotateValue;

    /// <summary>Stops the running shakes without completing them.</summary>
    public virtual void KillShake()
    {
    }
}
