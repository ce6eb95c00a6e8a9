using Quillbrook.Engine;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Timers;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Timers;

/// <summary>The timer service on the headless engine: its scheduler advances with the frames and only then.</summary>
[Collection(ShellCollection.Name)]
public sealed class TimerSvcTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose()
    {
        TimerSvc.Instance = null;
        _engine.Dispose();
    }

    [Fact]
    public void TasksRunInTheFramesTheyFallDueAndNowTimeIsTheLastFrames()
    {
        var svc = new SceneObject("Timers").AddComponent<TimerSvc>();
        _engine.Step(0);
        svc.Init(() => _engine.Time.UnscaledTimeSinceStart * 1000);
        Assert.Same(svc, TimerSvc.Instance);

        var frames = new List<int>();
        var id = svc.AddTimeTask(_ => frames.Add(_engine.Time.FrameCount), 0.5, TimeUnit.Second, 0);
        for (var i = 0; i < 10; i++)
        {
            _engine.Step(0.125); // exact in binary, so no frame is lost to rounding
        }

        // Due at 0.5 s and every 0.5 s after; each runs in the frame whose clock reached it.
        Assert.Equal(2, frames.Count);
        Assert.Equal(4, frames[1] - frames[0]);
        svc.DelTask(id);
        var now = svc.GetNowTime();
        _engine.Step(1);
        Assert.Equal(2, frames.Count);
        Assert.Equal(now + 1000, svc.GetNowTime(), 3);
    }

    [Fact]
    public void BeforeInitTheFrameDoesNothingAndCallsAreRefused()
    {
        var svc = new SceneObject("Timers").AddComponent<TimerSvc>();
        _engine.Step(0.1);
        Assert.Null(TimerSvc.Instance);
        Assert.Throws<InvalidOperationException>(() => svc.AddTimeTask(_ => { }, 1));
    }
}
