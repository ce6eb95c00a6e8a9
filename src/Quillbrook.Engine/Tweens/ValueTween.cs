namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens a value of a subject through a <see cref="TweenChannel{T}"/> (or a getter and a setter), from its value at start to an end value.</summary>
/// <typeparam name="T">The value type.</typeparam>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private static readonly object NoSubject = new();
    private TweenChannel<T> _channel = null!;
    private object _subject = NoSubject;
    private T _end;
    private T? _from;
    private T _start;

    /// <summary>Makes the tween; <paramref name="lerp"/> blends start and end by an eased factor (which may leave 0..1).</summary>
    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<bool>? alive = null)
        : this(new DelegateChannel<T>(getter, setter, lerp, alive), NoSubject, end, duration)
    {
    }

    /// <summary>Makes the tween of <paramref name="subject"/>'s value as <paramref name="channel"/> reads and writes it.</summary>
    public ValueTween(TweenChannel<T> channel, object subject, T end, float duration)
        : base(duration) => Init(channel, subject, end, duration);

    // For the pool: set up by Init before use.
    internal ValueTween()
        : base(0)
    {
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at.</summary>
    public T EndValue => _end;

    /// <summary>Starts from this value instead of the current one, and shows it at once (no frame at the old value).</summary>
    public ValueTween<T> From(T start)
    {
        _from = start;
        if (!IsDone && _channel.IsAlive(_subject))
        {
            _channel.Set(_subject, start);
        }

        return this;
    }

    internal ValueTween<T> Init(TweenChannel<T> channel, object subject, T end, float duration)
    {
        Duration = MathF.Max(0, duration);
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(subject);
        _channel = channel;
        _subject = subject;
        _end = end;
        _from = null;
        _start = default;
        return this;
    }

    /// <inheritdoc />
    protected override void OnStart() => _start = _from ?? _channel.Get(_subject);

    /// <inheritdoc />
    protected override void Apply(float t, float seconds) => _channel.Set(_subject, _channel.Lerp(_start, _end, EasedValue(t)));

    /// <inheritdoc />
    protected override bool TargetAlive() => _channel.IsAlive(_subject);

    private protected override void Forget()
    {
        _subject = NoSubject;
        _from = null;
    }
}
