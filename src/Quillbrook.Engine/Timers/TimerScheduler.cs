namespace Quillbrook.Engine.Timers;

/// <summary>
/// Delayed and repeated callbacks advanced only by <see cref="Tick"/> (no thread or system timer of its own).
/// The clock is milliseconds since the Unix epoch, read once per tick. Main thread only.
/// </summary>
public sealed class TimerScheduler
{
    private readonly Func<double> _clock;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, TimeTask> _tasks = [];
    private readonly List<TimeTask> _due = [];
    private int _lastId;

    /// <summary>A scheduler on the given clock (UTC wall time when null) with an optional log of its own lines.</summary>
    public TimerScheduler(Func<double>? clock = null, Action<string>? log = null)
    {
        _clock = clock ?? UtcNowMilliseconds;
        _log = log;
        NowTime = _clock();
    }

    /// <summary>The clock as of the last tick (or creation): milliseconds since 1970-01-01 00:00 UTC.</summary>
    public double NowTime { get; private set; }

    /// <summary>Tasks still scheduled.</summary>
    public int Count => _tasks.Count;

    /// <summary>The current UTC time in milliseconds since the Unix epoch.</summary>
    public static double UtcNowMilliseconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Milliseconds in <paramref name="delay"/> of <paramref name="unit"/>.</summary>
    public static double ToMilliseconds(double delay, TimeUnit unit) => unit switch
    {
        TimeUnit.Millisecond => delay,
        TimeUnit.Second => delay * 1000,
        TimeUnit.Minute => delay * 60_000,
        TimeUnit.Hour => delay * 3_600_000,
        TimeUnit.Day => delay * 86_400_000,
        _ => throw new ArgumentOutOfRangeException(nameof(unit), unit, "not a time unit"),
    };

    /// <summary>
    /// Schedules <paramref name="callback"/> (called with the task's id) <paramref name="delay"/> from now, then
    /// every <paramref name="delay"/> again: <paramref name="count"/> runs in all, or for ever when 0.
    /// </summary>
    public int AddTimeTask(Action<int> callback, double delay, TimeUnit unit = TimeUnit.Millisecond, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "a task runs count times, or for ever with 0");
        }

        var ms = ToMilliseconds(delay, unit);
        if (!double.IsFinite(ms) || ms < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay must be a finite number not below 0");
        }

        var id = NextId();
        _tasks[id] = new TimeTask(id, callback, ms, NowTime + ms, count);
        return id;
    }

    /// <summary>Removes a task; false when there is none with that id. A task may delete itself while it runs.</summary>
    public bool DelTimeTask(int tid) => _tasks.Remove(tid);

    /// <summary>
    /// Reads the clock and runs every task that has fallen due, once each, in the order they were added. A task
    /// whose callback throws is logged and keeps its schedule; the others still run.
    /// </summary>
    public void Tick()
    {
        NowTime = _clock();
        _due.Clear();
        foreach (var task in _tasks.Values)
        {
            if (NowTime >= task.DueTime)
            {
                _due.Add(task);
            }
        }

        _due.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var task in _due)
        {
            // Deleted by an earlier callback of this tick.
            if (!_tasks.TryGetValue(task.Id, out var live) || live != task)
            {
                continue;
            }

            task.DueTime += task.Delay;
            if (task.Count > 0 && --task.Count == 0)
            {
                _tasks.Remove(task.Id);
            }

            try
            {
                task.Callback(task.Id);
            }
            catch (Exception e)
            {
                _log?.Invoke($"timer task {task.Id} failed: {e}");
            }
        }
    }

    private int NextId()
    {
        // Ids count up; after the top of the range they wrap and skip ids still in use.
        do
        {
            _lastId = _lastId == int.MaxValue ? 1 : _lastId + 1;
        }
        while (_tasks.ContainsKey(_lastId));

        return _lastId;
    }

    private sealed class TimeTask(int id, Action<int> callback, double delay, double dueTime, int count)
    {
        public int Id { get; } = id;

        public Action<int> Callback { get; } = callback;

        public double Delay { get; } = delay;

        public double DueTime { get; set; } = dueTime;

        public int Count { get; set; } = count;
    }
}
