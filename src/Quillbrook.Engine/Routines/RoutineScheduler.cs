using Quillbrook.Engine.Timing;

namespace Quillbrook.Engine.Routines;

/// <summary>Resumes the running routines: once after OnUpdate, and once more in the end-of-frame pass.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = [];
    private readonly Time _time;

    internal RoutineScheduler(Time time)
    {
        _time = time;
    }

    /// <summary>The number of routines not yet done.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Start(Routine routine)
    {
        _running.Add(routine);
        routine.Advance(_time, endOfFramePass: false);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next one.</summary>
    internal void Resume(bool endOfFramePass)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.IsReady(_time, endOfFramePass))
            {
                r.Advance(_time, endOfFramePass);
            }
        }

        _running.RemoveAll(static r => r.IsDone);
    }

    internal void StopAll()
    {
        for (var i = 0; i < _running.Count; i++)
        {
            _running[i].Stop();
        }

        _running.Clear();
    }
}
