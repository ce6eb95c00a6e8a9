namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens placed on one time line: appended ones run after each other, joined ones beside the last appended.</summary>
/// <remarks>
/// A step starts (and reads its start values) when the sequence's time reaches it. A Restart loop of the sequence
/// rewinds every step to its start values. Steps belong to the sequence: the runner no longer advances them itself.
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private float _lastStart;

    /// <summary>Makes an empty sequence.</summary>
    public Sequence()
        : base(0)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Number of steps.</summary>
    public int StepCount => _entries.Count;

    /// <summary>Adds a tween that starts when everything added so far has ended.</summary>
    public Sequence Append(Tween tween)
    {
        var at = Duration;
        Insert(at, tween);
        _lastStart = at;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds a tween that starts at a given time from the sequence's start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent != null || tween == this)
        {
            throw new InvalidOperationException("a tween can be a step of one sequence only");
        }

        for (var up = Parent; up != null; up = up.Parent)
        {
            if (up == tween)
            {
                throw new InvalidOperationException("a sequence cannot be a step of itself");
            }
        }

        tween.Parent = this;
        var length = float.IsInfinity(tween.TotalDuration) ? tween.Duration : tween.TotalDuration;
        at = MathF.Max(0, at);
        _entries.Add(new Entry(tween, at, length));
        _lastStart = at;
        Duration = MathF.Max(Duration, at + length);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) =>
        Append(Home is { } pool ? pool.Rent(static () => new IntervalTween(0)).Init(seconds) : new IntervalTween(seconds));

    /// <summary>Adds a call after everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => Append(new CallbackTween(callback));

    /// <summary>Adds a host's function by token after everything added so far (released when the sequence is reused).</summary>
    public Sequence AppendCallback(ICallbackHost host, long token) => Append(CallbackStep(new TweenCallback(host, token)));

    /// <summary>Adds a call at a given time from the sequence's start.</summary>
    public Sequence InsertCallback(float at, Action callback) => Insert(at, new CallbackTween(callback));

    /// <summary>Adds a host's function by token at a given time from the sequence's start.</summary>
    public Sequence InsertCallback(float at, ICallbackHost host, long token) => Insert(at, CallbackStep(new TweenCallback(host, token)));

    internal Tween StepAt(int index) => _entries[index].Tween;

    /// <summary>A pooled sequence starts as a new one does.</summary>
    internal Sequence Init()
    {
        SetEase(Ease.Linear);
        return this;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
    }

    /// <inheritdoc />
    protected override void Apply(float t, float seconds)
    {
        var now = t >= 1 ? Duration : seconds;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var local = now - entry.Start;
            if (entry.Tween.IsDone || local < 0 || (local == 0 && entry.Length > 0))
            {
                continue;
            }

            if (local >= entry.Length)
            {
                entry.Tween.Complete();
            }
            else
            {
                entry.Tween.Advance(local - entry.Fed);
                _entries[i] = entry with { Fed = local };
            }
        }
    }

    /// <inheritdoc />
    protected override void OnLoopRestart()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Tween.Rewind();
            _entries[i] = _entries[i] with { Fed = 0 };
        }
    }

    private protected override void Forget()
    {
        _entries.Clear();
        _lastStart = 0;
    }

    private CallbackTween CallbackStep(TweenCallback callback) =>
        (Home is { } pool ? pool.Rent(static () => new CallbackTween()) : new CallbackTween()).Init(callback);

    private readonly record struct Entry(Tween Tween, float Start, float Length)
    {
        public float Fed { get; init; }
    }
}
