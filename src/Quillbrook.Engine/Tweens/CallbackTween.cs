namespace Quillbrook.Engine.Tweens;

/// <summary>A tween of no length that calls a function when reached (a sequence step).</summary>
public sealed class CallbackTween : Tween
{
    private TweenCallback _callback;

    /// <summary>Makes the step.</summary>
    public CallbackTween(Action callback)
        : base(0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callback = new TweenCallback(callback);
    }

    internal CallbackTween()
        : base(0)
    {
    }

    internal CallbackTween Init(TweenCallback callback)
    {
        _callback = callback;
        return this;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
    }

    /// <inheritdoc />
    protected override void Apply(float t, float seconds) => _callback.Invoke();

    internal override void DropCallbacks()
    {
        base.DropCallbacks();
        _callback.Release();
        _callback = default;
    }
}
