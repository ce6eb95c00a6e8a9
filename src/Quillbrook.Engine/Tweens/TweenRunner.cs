using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tweens;

/// <summary>Advances the playing tweens once per frame, in the order they were started.</summary>
/// <remarks>
/// Tweens started during an update first advance in the next one. A tween that throws is logged and dropped,
/// so a bad target never stops the frame. Updating allocates nothing.
/// Pooled tweens (made for scripts) go back to the runner's pool at the end of an update once they are done, out of
/// the list and unheld, a sequence together with its steps when none of them is held; their next use is a new tween.
/// </remarks>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _parked = [];
    private readonly Dictionary<Type, Stack<Tween>> _free = [];

    /// <summary>Random numbers for shakes; replace it with a seeded one for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Number of tweens still playing (steps of sequences not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                n += !t.IsDone && t.Parent == null && t.Runner == this ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Tweens made from the pool's reused objects so far.</summary>
    public long ReusedCount { get; private set; }

    /// <summary>Starts playing a tween; it advances from the next update on.</summary>
    public T Play<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != this && tween.Parent == null && !tween.IsDone)
        {
            tween.Runner = this;
            _tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Advances every playing tween by the frame's scaled time, or its real time for unscaled ones.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent != null || tween.Runner != this)
            {
                continue;
            }

            try
            {
                tween.Advance(tween.Unscaled ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                Log.Error($"tween on {tween.Target?.ToString() ?? "(no target)"} failed and was stopped: {e.Message}");
                tween.Kill();
            }
        }

        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (!tween.IsDone && tween.Parent == null && tween.Runner == this)
            {
                _tweens[write++] = tween;
            }
            else if (tween.Runner == this)
            {
                tween.Runner = null;
                if (tween.Home == this && tween.Parent == null)
                {
                    _parked.Add(tween);
                }
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
        ReturnParked();
    }

    /// <summary>Plays a tween of <paramref name="subject"/>'s value with <paramref name="target"/> as target, from the pool when <paramref name="pooled"/>.</summary>
    internal ValueTween<T> PlayValue<T>(TweenChannel<T> channel, object subject, object target, T to, float duration, bool pooled)
        where T : struct
    {
        var tween = pooled
            ? Rent(static () => new ValueTween<T>()).Init(channel, subject, to, duration)
            : new ValueTween<T>(channel, subject, to, duration);
        tween.Target = target;
        return Play(tween);
    }

    /// <summary>A tween of type <typeparamref name="T"/> from the pool (reset), or a new one; it is pooled either way.</summary>
    internal T Rent<T>(Func<T> make)
        where T : Tween
    {
        T tween;
        if (_free.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            tween = (T)stack.Pop();
            ReusedCount++;
        }
        else
        {
            tween = make();
        }

        tween.Home = this;
        return tween;
    }

    private enum Fate
    {
        Reuse,
        Wait,
        Never,
    }

    // Parked: pooled tweens this runner dropped, done, that may still be held.
    private void ReturnParked()
    {
        var write = 0;
        for (var read = 0; read < _parked.Count; read++)
        {
            var tween = _parked[read];
            if (tween.Parent != null || tween.Runner != null)
            {
                continue; // a step of a sequence now: it goes with the sequence
            }

            switch (FateOf(tween, step: false))
            {
                case Fate.Reuse:
                    Recycle(tween);
                    break;
                case Fate.Wait:
                    _parked[write++] = tween;
                    break;
                case Fate.Never:
                    DropCallbacks(tween);
                    break;
            }
        }

        _parked.RemoveRange(write, _parked.Count - write);
    }

    private Fate FateOf(Tween tween, bool step)
    {
        if (tween.Home != this)
        {
            return Fate.Never; // made elsewhere: its sequence cannot be reused either
        }

        if (tween.Holds > 0 || tween.Runner != null || (!step && !tween.IsDone))
        {
            return Fate.Wait;
        }

        var fate = Fate.Reuse;
        if (tween is Sequence sequence)
        {
            for (var i = 0; i < sequence.StepCount; i++)
            {
                switch (FateOf(sequence.StepAt(i), step: true))
                {
                    case Fate.Never:
                        return Fate.Never;
                    case Fate.Wait:
                        fate = Fate.Wait;
                        break;
                }
            }
        }

        return fate;
    }

    // Done for good yet never reused (a step of it was made outside the pool): its callbacks go now, not never. A step
    // that has not ended keeps its own while something may still complete it: a script holding it, or, for a sequence,
    // a step made outside the pool whose parents lead up to it.
    private void DropCallbacks(Tween tween)
    {
        if (tween.IsDone || (tween.Holds == 0 && tween is not Sequence))
        {
            tween.DropCallbacks();
        }

        if (tween is Sequence sequence)
        {
            for (var i = 0; i < sequence.StepCount; i++)
            {
                var step = sequence.StepAt(i);
                if (step.Home == this)
                {
                    DropCallbacks(step);
                }
            }
        }
    }

    private void Recycle(Tween tween)
    {
        if (tween is Sequence sequence)
        {
            for (var i = 0; i < sequence.StepCount; i++)
            {
                Recycle(sequence.StepAt(i));
            }
        }

        tween.Recycled();
        var type = tween.GetType();
        if (!_free.TryGetValue(type, out var stack))
        {
            _free[type] = stack = new Stack<Tween>();
        }

        stack.Push(tween);
    }

    /// <summary>Kills every playing tween of a target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsDone && tween.Parent == null && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every playing tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Kill(complete);
        }
    }
}
