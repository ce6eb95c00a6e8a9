namespace Quillbrook.Engine.Routines;

/// <summary>
/// Work that finishes later (a scene load, a bundle load, an HTTP request). A routine can yield it; it is polled on
/// the main thread, so <see cref="Completed"/> always runs there. Derived types either call <see cref="Complete"/> or
/// override <see cref="Poll"/> to notice completion of background work.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private bool _done;

    /// <summary>True once finished, with or without an error.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done)
            {
                Poll();
            }

            return _done;
        }
    }

    /// <summary>Progress from 0 to 1 (1 once done).</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when done without an error.</summary>
    public bool Succeeded => IsDone && Error == null;

    /// <summary>Raised once on completion; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_done)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Checks background work and calls <see cref="Complete"/> when it finished. Main thread only.</summary>
    protected virtual void Poll()
    {
    }

    /// <summary>Marks the operation done (with an error text when it failed) and raises <see cref="Completed"/>.</summary>
    protected void Complete(string? error = null)
    {
        if (_done)
        {
            return;
        }

        Error = error;
        Progress = 1;
        _done = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
