using System.Collections;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Routines;

/// <summary>
/// Work spread over frames: a C# iterator that yields waits. Yield null for the next frame, <see cref="Wait.Seconds"/>
/// for scaled time, <see cref="Wait.EndOfFrame"/>, another <see cref="Routine"/>, an <see cref="AsyncOperation"/>,
/// a <see cref="WaitUntil"/> condition, or a nested iterator (run inline).
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private object? _wait;
    private double _resumeAt;
    private int _yieldFrame;
    private bool _yieldedAtEndOfFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    /// <summary>The behaviour that started this routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended because it was stopped (or its object was hidden or destroyed).</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, or null.</summary>
    public Exception? Error { get; private set; }

    internal bool WaitsForEndOfFrame => _wait is WaitForEndOfFrame;

    /// <summary>Ends the routine where it stands.</summary>
    public void Stop()
    {
        if (!IsDone)
        {
            WasStopped = true;
            Finish();
        }
    }

    /// <summary>True when the current wait is over and the routine may run on in this pass.</summary>
    internal bool IsReady(Timing.Time time, bool endOfFramePass)
    {
        switch (_wait)
        {
            case null:
                return !endOfFramePass && time.FrameCount > _yieldFrame;
            case WaitForEndOfFrame:
                return endOfFramePass && (time.FrameCount > _yieldFrame || !_yieldedAtEndOfFrame);
            case WaitSeconds:
                return !endOfFramePass && time.TimeSinceStart + 1e-9 >= _resumeAt;
            case Routine other:
                return !endOfFramePass && other.IsDone;
            case AsyncOperation op:
                return !endOfFramePass && op.IsDone;
            case WaitUntil until:
                return !endOfFramePass && until.IsSatisfied();
            default:
                return !endOfFramePass && time.FrameCount > _yieldFrame;
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Advance(Timing.Time time, bool endOfFramePass)
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                var where = Owner.IsAttached ? Owner.Object.Path : "(detached)";
                Log.Error($"Routine of {Owner.GetType().Name} on '{where}' failed: {e}");
                Finish();
                return;
            }

            if (IsDone)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested and not AsyncOperation)
            {
                _stack.Add(nested);
                continue;
            }

            _wait = current;
            _yieldFrame = time.FrameCount;
            _yieldedAtEndOfFrame = endOfFramePass;
            if (current is WaitSeconds ws)
            {
                _resumeAt = time.TimeSinceStart + ws.Seconds;
            }

            return;
        }
    }

    private void Finish()
    {
        IsDone = true;
        _wait = null;
        _stack.Clear();
        Owner.RoutineEnded(this);
    }
}
