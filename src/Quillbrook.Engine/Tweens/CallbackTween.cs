namespace Quillbrook.Engine.Tweens;

/// <summary>A tween of no length that calls a function when reached (a sequence step).</summary>
public sealed class CallbackTween(Action callback) : Tween(0)
{
    /// <inheritdoc />
    protected override void OnStart()
    {
    }

    /// <inheritdoc />
    protected override void Apply(float t, float seconds) => callback();
}
