using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tweens;

/// <summary>A change of some value over time, advanced by the frame's tween stage.</summary>
/// <remarks>
/// Start values are read when the tween first advances (after its delay), so a tween made now moves from wherever
/// its target is when it starts. Restart loops go back to those start values; Yoyo loops run back and forth.
/// A killed tween stops where it is and calls nothing; <see cref="Kill"/> with completion first jumps to the end.
/// </remarks>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onStepComplete;
    private float _delayLeft;
    private bool _started;
    private bool _backwards;

    /// <summary>Makes a tween of a given duration in seconds.</summary>
    protected Tween(float duration)
    {
        Duration = MathF.Max(0, duration);
    }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; protected set; }

    /// <summary>The easing curve; ease-out-quad unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How loops follow one another.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Advance by real time, not by the scaled game time.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>What the tween changes (for killing by target); may be null.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>True once the tween ran to its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween was killed or completed; it does nothing more.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Paused tweens keep their place and their runner.</summary>
    public bool IsPaused { get; set; }

    /// <summary>The sequence this tween is a step of, or null.</summary>
    public Sequence? Parent { get; internal set; }

    internal TweenRunner? Runner { get; set; }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Repeats the tween; -1 repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        _delayLeft = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Advances by real time when true, so a time scale of 0 does not stop it.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Adds a callback for the end of the last loop; callbacks run in the order added.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Adds a callback for the end of every loop.</summary>
    public Tween OnStepComplete(Action callback)
    {
        _onStepComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        IsDone = true;
    }

    /// <summary>Jumps to the end of the last loop (the start of it for an endless tween) and calls the callbacks.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }

        EnsureStarted();
        var forward = Loops < 0 || LoopType == LoopType.Restart || Loops % 2 == 1;
        Elapsed = Duration;
        Apply(forward ? 1 : 0, Duration);
        Finish();
    }

    /// <summary>Seconds from start to end, delay and loops included; infinity for endless tweens.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : _delayLeft + (Duration * Loops);

    /// <summary>Advances the tween by <paramref name="dt"/> seconds; false once it is done.</summary>
    internal bool Advance(float dt)
    {
        if (IsDone)
        {
            return false;
        }

        if (!TargetAlive())
        {
            IsDone = true;
            return false;
        }

        if (IsPaused || dt <= 0)
        {
            return true;
        }

        if (!_started)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0)
            {
                return true;
            }

            dt = -_delayLeft;
            _delayLeft = 0;
            EnsureStarted();
        }

        if (!TargetAlive())
        {
            IsDone = true;
            return false;
        }

        if (Duration <= 0)
        {
            Apply(1, 0);
            Finish();
            return false;
        }

        Elapsed += dt;

        // Frame times summed in floats fall a hair short: 24 frames of 1/60 s are 0.39999998 s.
        while (Elapsed >= Duration - (Duration * 1e-5f))
        {
            var last = Loops >= 0 && CompletedLoops + 1 >= Loops;
            Apply(_backwards ? 0 : 1, Duration);
            if (last)
            {
                Elapsed = Duration;
                Finish();
                return false;
            }

            CompletedLoops++;
            Elapsed = MathF.Max(0, Elapsed - Duration);
            Invoke(_onStepComplete);
            if (IsDone)
            {
                return false;
            }

            if (LoopType == LoopType.Yoyo)
            {
                _backwards = !_backwards;
            }
            else
            {
                OnLoopRestart();
            }
        }

        var t = Elapsed / Duration;
        Apply(_backwards ? 1 - t : t, Elapsed);
        return !IsDone;
    }

    /// <summary>Goes back to the start values and forgets its progress, keeping its settings (used by sequence loops).</summary>
    internal void Rewind()
    {
        if (_started)
        {
            Apply(0, 0);
        }

        Elapsed = 0;
        CompletedLoops = 0;
        if (IsComplete)
        {
            IsDone = false; // a completed step plays again; a killed one stays killed
        }

        IsComplete = false;
        _backwards = false;
        OnLoopRestart();
    }

    /// <summary>Reads the start values; called once, when the tween first advances.</summary>
    protected abstract void OnStart();

    /// <summary>Sets the target to the state at linear progress <paramref name="t"/> (0..1) of a loop.</summary>
    /// <param name="t">Linear progress through the loop; apply <see cref="EasedValue"/> to it for eased tweens.</param>
    /// <param name="seconds">Seconds into the loop (for tweens that follow time rather than progress).</param>
    protected abstract void Apply(float t, float seconds);

    /// <summary>Called when a Restart loop begins again.</summary>
    protected virtual void OnLoopRestart()
    {
    }

    /// <summary>False when the target has gone (for example a destroyed object); the tween then stops quietly.</summary>
    protected virtual bool TargetAlive() => true;

    /// <summary>The eased progress for a linear progress.</summary>
    protected float EasedValue(float t) => Easing.Evaluate(Ease, t);

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        OnStart();
    }

    private void Finish()
    {
        IsComplete = true;
        IsDone = true;
        CompletedLoops = Loops < 0 ? CompletedLoops + 1 : Loops;
        Invoke(_onComplete);
    }

    private static void Invoke(Action? callbacks)
    {
        if (callbacks == null)
        {
            return;
        }

        // A failing callback must not stop the tween stage or the other callbacks. (Enumerated in place: the
        // invocation list as an array would be garbage at every completion.)
        foreach (var callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"tween callback failed: {e.Message}");
            }
        }
    }
}
