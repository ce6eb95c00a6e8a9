namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens a value read and written through a getter and a setter, from its value at start to an end value.</summary>
/// <typeparam name="T">The value type.</typeparam>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<bool>? _alive;
    private readonly T _end;
    private T? _from;
    private T _start;

    /// <summary>Makes the tween; <paramref name="lerp"/> blends start and end by an eased factor (which may leave 0..1).</summary>
    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<bool>? alive = null)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _alive = alive;
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at.</summary>
    public T EndValue => _end;

    /// <summary>Starts from this value instead of the current one, and shows it at once (no frame at the old value).</summary>
    public ValueTween<T> From(T start)
    {
        _from = start;
        if (!IsDone && (_alive?.Invoke() ?? true))
        {
            _setter(start);
        }

        return this;
    }

    /// <inheritdoc />
    protected override void OnStart() => _start = _from ?? _getter();

    /// <inheritdoc />
    protected override void Apply(float t, float seconds) => _setter(_lerp(_start, _end, EasedValue(t)));

    /// <inheritdoc />
    protected override bool TargetAlive() => _alive?.Invoke() ?? true;
}
