namespace Quillbrook.Engine.Tweens;

/// <summary>
/// How a <see cref="ValueTween{T}"/> reads, writes and blends the value it changes on its subject (a node, a widget).
/// One shared instance serves every tween of its kind, so a tween needs no delegates of its own.
/// </summary>
/// <typeparam name="T">The value type.</typeparam>
public abstract class TweenChannel<T>
    where T : struct
{
    /// <summary>The subject's value now.</summary>
    public abstract T Get(object subject);

    /// <summary>Sets the subject's value.</summary>
    public abstract void Set(object subject, T value);

    /// <summary>Blends start and end by an eased factor (which may leave 0..1).</summary>
    public abstract T Lerp(T a, T b, float t);

    /// <summary>False once the subject has gone (a destroyed object); the tween then stops quietly.</summary>
    public virtual bool IsAlive(object subject) => true;
}

/// <summary>A channel of caller-given delegates (the subject is unused).</summary>
internal sealed class DelegateChannel<T>(Func<T> getter, Action<T> setter, Func<T, T, float, T> lerp, Func<bool>? alive) : TweenChannel<T>
    where T : struct
{
    public override T Get(object subject) => getter();

    public override void Set(object subject, T value) => setter(value);

    public override T Lerp(T a, T b, float t) => lerp(a, b, t);

    public override bool IsAlive(object subject) => alive?.Invoke() ?? true;
}
