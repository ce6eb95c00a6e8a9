namespace Quillbrook.Engine.Tweens;

/// <summary>A tween that changes nothing for a while (a pause between sequence steps).</summary>
public sealed class IntervalTween(float duration) : Tween(duration)
{
    internal IntervalTween Init(float seconds)
    {
        Duration = MathF.Max(0, seconds);
        return this;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
    }

    /// <inheritdoc />
    protected override void Apply(float t, float seconds)
    {
    }
}
