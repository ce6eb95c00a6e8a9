using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Timers;

namespace Quillbrook.Shell.Services;

/// <summary>Delayed and repeated callbacks on the frame loop, and the current time in milliseconds.</summary>
public class TimerSvc : SystemRoot
{
    /// <summary>The service, set by <see cref="Init"/>.</summary>
    public static TimerSvc? Instance;

    /// <summary>The one scheduler of the service, made by <see cref="Init"/>.</summary>
    public TimerScheduler? pt;

    /// <summary>Makes the scheduler (UTC wall clock unless a clock is given) and becomes the instance.</summary>
    public void Init(Func<double>? clock = null)
    {
        Instance = this;
        pt = new TimerScheduler(clock, line => Log.Info(line));
    }

    /// <summary>Adds a time task: <paramref name="callback"/> gets the task's id; a count of 0 repeats for ever.</summary>
    public int AddTimeTask(Action<int> callback, double delay, TimeUnit timeUnit = TimeUnit.Millisecond, int count = 1) =>
        Scheduler.AddTimeTask(callback, delay, timeUnit, count);

    /// <summary>Deletes a time task.</summary>
    public void DelTask(int tid) => Scheduler.DelTimeTask(tid);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC as of the last frame.</summary>
    public double GetNowTime() => Scheduler.NowTime;

    protected override void OnUpdate() => pt?.Tick();

    private TimerScheduler Scheduler => pt ?? throw new InvalidOperationException("TimerSvc.Init has not run");
}
