using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tweens;

/// <summary>A change of some value over time, advanced by the frame's tween stage.</summary>
/// <remarks>
/// Start values are read when the tween first advances (after its delay), so a tween made now moves from wherever
/// its target is when it starts. Restart loops go back to those start values; Yoyo loops run back and forth.
/// A killed tween stops where it is and calls nothing; <see cref="Kill"/> with completion first jumps to the end.
/// A pooled tween (one made for a script, see <see cref="IsPooled"/>) has its object reused by its runner once it is
/// done, out of the runner and no holder counted through <see cref="IHoldCounted"/> keeps it; until then it answers as
/// any other tween.
/// </remarks>
public abstract class Tween : IHoldCounted
{
    // Made on first use and kept when the tween is reused.
    private List<TweenCallback>? _onComplete;
    private List<TweenCallback>? _onStepComplete;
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

    /// <summary>True for a tween whose object its runner reuses once nothing holds it (tweens made for scripts).</summary>
    public bool IsPooled => Home != null;

    /// <summary>The runner whose pool the tween came from, or null.</summary>
    internal TweenRunner? Home { get; set; }

    /// <summary>Holders outside the engine (a script's references); a pooled tween is not reused while any remain.</summary>
    internal int Holds { get; private set; }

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
        ArgumentNullException.ThrowIfNull(callback);
        (_onComplete ??= []).Add(new TweenCallback(callback));
        return this;
    }

    /// <summary>Adds a host's function by token for the end of the last loop; the token is released when the tween is reused.</summary>
    public Tween OnComplete(ICallbackHost host, long token)
    {
        ArgumentNullException.ThrowIfNull(host);
        (_onComplete ??= []).Add(new TweenCallback(host, token));
        return this;
    }

    /// <summary>Adds a callback for the end of every loop.</summary>
    public Tween OnStepComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (_onStepComplete ??= []).Add(new TweenCallback(callback));
        return this;
    }

    /// <summary>Adds a host's function by token for the end of every loop.</summary>
    public Tween OnStepComplete(ICallbackHost host, long token)
    {
        ArgumentNullException.ThrowIfNull(host);
        (_onStepComplete ??= []).Add(new TweenCallback(host, token));
        return this;
    }

    /// <inheritdoc />
    void IHoldCounted.AddHold() => Holds++;

    /// <inheritdoc />
    void IHoldCounted.RemoveHold() => Holds = Math.Max(0, Holds - 1);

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

    // A failing callback must not stop the tween stage or the other callbacks; one added by a callback waits for
    // the next time (as a delegate snapshot would).
    private static void Invoke(List<TweenCallback>? callbacks)
    {
        if (callbacks is null)
        {
            return;
        }

        var count = callbacks.Count;
        for (var i = 0; i < count && i < callbacks.Count; i++)
        {
            callbacks[i].InvokeLogged();
        }
    }

    /// <summary>Back to a new tween's state for reuse from the pool: settings, progress and callbacks (released) go.</summary>
    private void Reuse()
    {
        DropCallbacks();
        Duration = 0;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Target = null;
        Elapsed = 0;
        CompletedLoops = 0;
        IsComplete = false;
        IsDone = false;
        IsPaused = false;
        Parent = null;
        Runner = null;
        Holds = 0;
        _delayLeft = 0;
        _started = false;
        _backwards = false;
    }

    /// <summary>Releases the callbacks (and forgets them): for a tween that calls none of them again.</summary>
    internal virtual void DropCallbacks()
    {
        ReleaseCallbacks(_onComplete);
        ReleaseCallbacks(_onStepComplete);
    }

    /// <summary>Drops what the tween refers to (its subject, its steps) when it goes back to the pool.</summary>
    private protected virtual void Forget()
    {
    }

    /// <summary>Called by the runner when the tween goes back to its pool.</summary>
    internal void Recycled()
    {
        Forget();
        Reuse();
    }

    private static void ReleaseCallbacks(List<TweenCallback>? callbacks)
    {
        if (callbacks is null)
        {
            return;
        }

        foreach (var callback in callbacks)
        {
            callback.Release();
        }

        callbacks.Clear();
    }
}
