/*
 * Checks routines, which are iterators that a behaviour starts and the engine loop resumes, and
 * the AsyncOperation they can wait for. A routine runs up to its first yield inside StartRoutine;
 * what it yields then decides when it goes on. Most tests start routines on the shared _host
 * probe, run a set number of frames and look at what the iterator bodies recorded.
 */
using System.Collections;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly List<string> _j = [];
    private readonly Probe _host;

    public RoutineTests()
    {
        // Field initializers run before the constructor body, so the engine already exists when
        // the host object is made.
        _host = new SceneObject("host").AddComponent(new Probe { Journal = _j });
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(1.0f, 10, 10)]   // 1 s of scaled time at 0.1 s frames
    [InlineData(2.0f, 10, 5)]    // twice as fast: half the frames
    [InlineData(0.0f, 10, -1)]   // frozen time never resumes
    public void Seconds_wait_counts_scaled_time(float scale, int waitTenths, int expectedFrame)
    {
        // At scale 2 each 0.1 s frame counts as 0.2 s, so a 1 s wait ends on frame 5. At scale 0
        // no time passes, and the cap of 30 frames ends the loop with resumedAt still -1.
        _t.Engine.Time.TimeScale = scale;
        var resumedAt = -1;
        _host.StartRoutine(Body());
        for (var i = 1; i <= 30 && resumedAt < 0; i++)
        {
            _t.Step(0.1);
        }

        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Body()
        {
            yield return Wait.Seconds(waitTenths / 10.0);
            resumedAt = _t.Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void Null_resumes_next_frame_and_end_of_frame_resumes_after_draw_in_the_same_frame()
    {
        var log = new List<(string What, int Frame, string Stage)>();
        _host.StartRoutine(Body());
        _t.RunFrames(3);
        // The first entry has frame 0 and stage idle because the body began inside StartRoutine,
        // before any frame. The end-of-frame wait resumes within frame 1, and the null after it
        // moves on to frame 2.
        Assert.Equal(
            [("begin", 0, "idle"), ("after-null", 1, "routines"), ("after-eof", 1, "end-of-frame"), ("after-null-2", 2, "routines")],
            log);

        IEnumerator Body()
        {
            log.Add(("begin", _t.Engine.Time.FrameCount, _t.Engine.Loop.CurrentStage));
            yield return null;
            log.Add(("after-null", _t.Engine.Time.FrameCount, _t.Engine.Loop.CurrentStage));
            yield return Wait.EndOfFrame;
            log.Add(("after-eof", _t.Engine.Time.FrameCount, _t.Engine.Loop.CurrentStage));
            yield return null;
            log.Add(("after-null-2", _t.Engine.Time.FrameCount, _t.Engine.Loop.CurrentStage));
        }
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_for_an_async_operation()
    {
        var op = new ManualOperation();
        var order = new List<string>();
        // Outer yields this handle, so it waits for a routine that is already running on its own
        // instead of starting a second one.
        var inner = _host.StartRoutine(Inner());
        var outer = _host.StartRoutine(Outer());
        _t.RunFrames(5);
        Assert.Equal(["inner-done", "outer-after-inner"], order);
        // Five frames are more than Inner needs, so only the unfinished operation can be holding
        // Outer back.
        Assert.False(outer.IsDone);

        op.Finish();
        _t.Step();
        Assert.Equal(["inner-done", "outer-after-inner", "outer-after-op"], order);
        Assert.True(outer.IsDone && inner.IsDone);

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            order.Add("inner-done");
        }

        IEnumerator Outer()
        {
            yield return inner;
            order.Add("outer-after-inner");
            yield return op;
            order.Add("outer-after-op");
        }
    }

    [Fact]
    public void Nested_iterators_run_inline()
    {
        var steps = new List<int>();
        var r = _host.StartRoutine(Outer());
        _t.RunFrames(3);
        Assert.Equal([1, 2, 3], steps);
        Assert.True(r.IsDone);

        IEnumerator Outer()
        {
            steps.Add(1);
            // Yields a bare iterator, not a routine handle: its steps run as part of this routine,
            // and 3 is added only after Inner has ended.
            yield return Inner();
            steps.Add(3);
        }

        IEnumerator Inner()
        {
            yield return null;
            steps.Add(2);
        }
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("hide-parent")]
    [InlineData("destroy")]
    public void Hiding_or_destroying_the_object_ends_its_routines(string how)
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o", parent);
        var owner = o.AddComponent(new Probe { Journal = _j });
        var ticks = 0;
        var r = owner.StartRoutine(Forever());
        // The body has now run twice: once inside StartRoutine and once in this frame.
        _t.Step();
        switch (how)
        {
            case "hide": o.SetActive(false); break;
            case "hide-parent": parent.SetActive(false); break;
            default: o.Destroy(); break;
        }

        _t.RunFrames(3);
        if (how != "destroy")
        {
            // Showing the objects again must not revive the routine, so three further frames leave
            // the tick count at 2. A destroyed object has nothing to show and skips this.
            o.SetActive(true);
            parent.SetActive(true);
            _t.RunFrames(3);
        }

        Assert.True(r.IsDone && r.WasStopped);
        // Hiding stops at once; a destroy waits for the end of the frame, so one more tick runs.
        Assert.Equal(how == "destroy" ? 3 : 2, ticks);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Disabling_only_the_behaviour_keeps_its_routines_and_a_throwing_routine_ends_with_its_error()
    {
        var ticks = 0;
        var keeps = _host.StartRoutine(Count());
        var fails = _host.StartRoutine(Throw());
        // Only the component is switched off while its object stays active, which is what a
        // routine depends on. Count ticks once at the start and once in each of three frames,
        // giving 4.
        _host.Enabled = false;
        _t.RunFrames(3);
        Assert.Equal(4, ticks);
        Assert.False(keeps.IsDone);
        // The exception is kept on the routine and logged with the behaviour type and object name.
        // It does not escape from RunFrames, nor does it stop the other routine on the same host.
        Assert.IsType<InvalidOperationException>(fails.Error);
        Assert.True(_t.LogSink.Contains("Routine of Probe on 'host' failed"));

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator Throw()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        _host.Object.SetActive(false);
        // The refusal is thrown by StartRoutine itself, and the message names the object so the
        // caller can find it.
        var e = Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Empty()));
        Assert.Contains("'host'", e.Message);

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void An_operation_completes_once_and_late_handlers_run_at_once()
    {
        var op = new ManualOperation();
        var calls = new List<string>();
        op.Completed += _ => calls.Add("early");
        Assert.False(op.IsDone);
        op.Finish("failed: disk");
        op.Finish();                       // a second completion changes nothing
        op.Completed += o => calls.Add("late:" + o.Error);

        // The early handler ran once despite two completions, and the late one still sees the
        // first error. Progress reads 1 even though the operation failed, so it tells that the
        // work has ended, not that it succeeded.
        Assert.Equal(["early", "late:failed: disk"], calls);
        Assert.True(op.IsDone && !op.Succeeded);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// Makes the protected Complete callable, so a test decides when the operation ends. Passing an
    /// error marks it as failed.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish(string? error = null) => Complete(error);
    }
}
