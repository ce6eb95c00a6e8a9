/*
 * Drives TimerScheduler with a clock that the tests move by hand, in milliseconds. Make gives the
 * scheduler a reader for _now and a log callback that fills _log. A test adds tasks, advances _now
 * and calls Tick, because moving the clock alone runs nothing. Failures inside a task end up in
 * _log instead of reaching the caller of Tick.
 */
using Quillbrook.Engine.Timers;

namespace Quillbrook.Shell.Tests.Timers;

/// <summary>The frame-driven scheduler on a manual clock: each tick is a frame at the clock's current value.</summary>
public sealed class TimerSchedulerTests
{
    private double _now = 1_700_000_000_000;
    private readonly List<string> _log = [];

    private TimerScheduler Make() => new(() => _now, _log.Add);

    [Fact]
    public void AOnceTaskRunsInTheFirstFrameAtLeastItsDelayLaterWithItsOwnId()
    {
        var s = Make();
        var runs = new List<(int Id, double At)>();
        // Due after ten seconds, far beyond the 533.5 ms this test covers, so it is the one task
        // still counted at the end.
        var other = s.AddTimeTask(_ => { }, 10, TimeUnit.Second);
        var id = s.AddTimeTask(t => runs.Add((t, s.NowTime)), 500, TimeUnit.Millisecond, 1);
        Assert.NotEqual(other, id);

        foreach (var step in new[] { 16.7, 16.7, 450.0, 16.7, 16.7, 16.7 })
        {
            _now += step;
            s.Tick();
        }

        // 483.4 ms after adding: not yet; the next frame, at 500.1 ms, runs it; never again.
        Assert.Equal([(id, 1_700_000_000_000 + 16.7 + 16.7 + 450 + 16.7)], runs);
        Assert.Equal(1, s.Count);
    }

    [Fact]
    public void ARepeatingTaskRunsEveryDelayUntilDeleted()
    {
        var s = Make();
        var runs = 0;
        // A count of 0 repeats without end. The 0.1 s delay equals the 100 ms step, which gives
        // one run per tick.
        var id = s.AddTimeTask(_ => runs++, 0.1, TimeUnit.Second, 0);
        for (var i = 0; i < 10; i++)
        {
            _now += 100;
            s.Tick();
        }

        Assert.Equal(10, runs);
        Assert.True(s.DelTimeTask(id));
        _now += 1000;
        s.Tick();
        Assert.Equal(10, runs);
        // Deleting reports whether the id was still scheduled, so a second attempt returns false.
        Assert.False(s.DelTimeTask(id));
    }

    [Fact]
    public void ACountedTaskRunsThatManyTimesAndATaskMayDeleteAnotherDueInTheSameFrame()
    {
        var s = Make();
        var counted = 0;
        var second = 0;
        s.AddTimeTask(_ => counted++, 1, TimeUnit.Millisecond, 3);
        var victim = 0;
        // The lambda reads victim when it runs, in the fifth tick, by which time the next line has
        // stored the real id. Both tasks are due in that tick and the deleter was added first, so
        // the victim must be skipped although it is already due. Without a unit or count, a task
        // runs once after that many milliseconds.
        s.AddTimeTask(_ => s.DelTimeTask(victim), 5);
        victim = s.AddTimeTask(_ => second++, 5);
        for (var i = 0; i < 10; i++)
        {
            _now += 1;
            s.Tick();
        }

        Assert.Equal(3, counted);
        Assert.Equal(0, second);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void NowTimeHoldsBetweenTicks()
    {
        var s = Make();
        _now += 40;
        s.Tick();
        var seen = s.NowTime;
        // The clock is now at +65 ms, but NowTime stays at the +40 ms of the last tick until the
        // next one.
        _now += 25;
        Assert.Equal(seen, s.NowTime);
        s.Tick();
        Assert.Equal(seen + 25, s.NowTime);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndTheOthersRunOnSchedule()
    {
        var s = Make();
        var runs = 0;
        // Added first and repeating, so it throws ahead of the healthy task in each of the three
        // ticks. Three log lines show that a failing task also stays scheduled.
        var bad = s.AddTimeTask(_ => throw new InvalidOperationException("boom"), 10, TimeUnit.Millisecond, 0);
        s.AddTimeTask(_ => runs++, 10, TimeUnit.Millisecond, 0);
        for (var i = 0; i < 3; i++)
        {
            _now += 10;
            s.Tick();
        }

        Assert.Equal(3, runs);
        Assert.Equal(3, _log.Count(l => l.StartsWith($"timer task {bad} failed: System.InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1.5, TimeUnit.Millisecond, 1.5)]
    [InlineData(2, TimeUnit.Second, 2_000)]
    [InlineData(1, TimeUnit.Minute, 60_000)]
    [InlineData(1, TimeUnit.Hour, 3_600_000)]
    [InlineData(1, TimeUnit.Day, 86_400_000)]
    public void DelaysAreConvertedByTheirUnit(double delay, TimeUnit unit, double ms)
    {
        var s = Make();
        var runs = 0;
        s.AddTimeTask(_ => runs++, delay, unit);
        // Stops a thousandth of a millisecond short of the due time. Doubles near this clock value
        // lie about 0.00024 apart, so the small step is not lost to rounding.
        _now += ms - 0.001;
        s.Tick();
        Assert.Equal(0, runs);
        _now += 0.001;
        s.Tick();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// A negative delay, a delay that is not a number and a negative count are refused when the
    /// task is added, before any tick.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(double.NaN, 1)]
    [InlineData(10, -1)]
    public void BadDelaysAndCountsAreRefused(double delay, int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Make().AddTimeTask(_ => { }, delay, TimeUnit.Millisecond, count));
}
