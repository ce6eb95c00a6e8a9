namespace Quillbrook.Engine.Tweens;

/// <summary>Counts whole numbers from one value to another, calling the setter only when the shown number changes.</summary>
public sealed class CounterTween : Tween
{
    private readonly Action<int> _setter;
    private readonly Func<bool>? _alive;
    private int _shown;
    private bool _any;

    /// <summary>Makes a counter from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public CounterTween(int from, int to, float duration, Action<int> setter, Func<bool>? alive = null)
        : base(duration)
    {
        From = from;
        To = to;
        _setter = setter;
        _alive = alive;
    }

    /// <summary>The first number.</summary>
    public int From { get; }

    /// <summary>The last number.</summary>
    public int To { get; }

    /// <inheritdoc />
    protected override void OnStart() => _any = false;

    /// <inheritdoc />
    protected override void Apply(float t, float seconds)
    {
        var value = (int)Math.Round(From + (((double)To - From) * EasedValue(t)), MidpointRounding.AwayFromZero);
        if (_any && value == _shown)
        {
            return;
        }

        _any = true;
        _shown = value;
        _setter(value);
    }

    /// <inheritdoc />
    protected override bool TargetAlive() => _alive?.Invoke() ?? true;
}
