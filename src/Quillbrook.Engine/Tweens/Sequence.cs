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

        tween.Parent = this;
        var length = float.IsInfinity(tween.TotalDuration) ? tween.Duration : tween.TotalDuration;
        at = MathF.Max(0, at);
        _entries.Add(new Entry(tween, at, length));
        _lastStart = at;
        Duration = MathF.Max(Duration, at + length);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds));

    /// <summary>Adds a call after everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => Append(new CallbackTween(callback));

    /// <summary>Adds a call at a given time from the sequence's start.</summary>
    public Sequence InsertCallback(float at, Action callback) => Insert(at, new CallbackTween(callback));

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
                entry.Fed = local;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnLoopRestart()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Tween.Rewind();
            _entries[i].Fed = 0;
        }
    }

    private sealed class Entry(Tween tween, float start, float length)
    {
        public Tween Tween { get; } = tween;

        public float Start { get; } = start;

        public float Length { get; } = length;

        public float Fed { get; set; }
    }
}
