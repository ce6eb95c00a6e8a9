using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Tweens;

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

    /// <summary>The running position shake, or null.</summary>
    public Tween? shakeTween;

    /// <summary>The running rotation shake, or null.</summary>
    public Tween? shakeTween2;

    /// <summary>Stops the running shakes without completing them.</summary>
    public void KillShake()
    {
        shakeTween?.Kill();
        shakeTween2?.Kill();
        shakeTween = shakeTween2 = null;
    }

    protected override void OnEnable()
    {
        if (shakeValue == Vector3.Zero)
        {
            shakeValue = new Vector3(0, 25, 0);
        }

        shakeTween = Node.ShakePosition(duration, shakeValue, vibrato, randomness, snapping, fadeOut).SetLoops(-1);
        if (rotateValue != 0)
        {
            shakeTween2 = Node.ShakeRotation(duration, rotateValue, vibrato, randomness, fadeOut: true).SetLoops(-1);
        }
    }

    protected override void OnDisable() => KillShake();
}
