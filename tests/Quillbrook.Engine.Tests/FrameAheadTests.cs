using System.Collections;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

/// <summary>
/// A window run's first frame runs whole before the window is open (its draw recorded) and its second is begun
/// there and finished on the window's thread. Both must run exactly what whole frames run, in the same order and
/// with the same clock, and the first frame must show what it drew then, not what the second one changed since.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FrameAheadTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Frames_run_ahead_run_the_stages_clock_and_draw_of_whole_frames()
    {
        var (wholeJournal, wholeDraws) = Run(ahead: false);
        var (aheadJournal, aheadDraws) = Run(ahead: true);

        Assert.Equal(wholeJournal, aheadJournal);
        Assert.Equal(wholeDraws, aheadDraws);

        // The fixture is worth something only when the frames draw differently.
        Assert.Equal(3, wholeDraws.Distinct().Count());
    }

    [Fact]
    public void A_frame_begun_ahead_must_be_finished_before_another_starts()
    {
        using var t = TestEngine.Create();
        var loop = t.Engine.Loop;
        Assert.Throws<InvalidOperationException>(loop.FinishFrame);
        loop.BeginFrameAhead(Frame);
        Assert.True(loop.InFrame);
        Assert.Throws<InvalidOperationException>(() => t.Step());
        Assert.Throws<InvalidOperationException>(() => loop.RunFrameAhead(Frame, new RecordedFrame()));
        loop.FinishFrame();
        Assert.False(loop.InFrame);
        Assert.Throws<InvalidOperationException>(loop.FinishFrame);
        Assert.Throws<InvalidOperationException>(() => new RecordedFrame().Show(t.Backend));
        t.Step();
        Assert.Equal(2, t.Engine.Time.FrameCount);
    }

    // Three frames, whole or as a window run's head start does them; the journal and what each frame put on the
    // screen (the backend's draw calls once it was shown).
    private static (List<string> Journal, List<string> Draws) Run(bool ahead)
    {
        using var t = TestEngine.Create();
        var journal = new List<string>();
        var draws = new List<string>();
        var system = new Recorder(journal);
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            t.Engine.Loop.AddSystem(stage, system);
        }

        var o = new SceneObject("o");
        var rect = o.AddComponent<ColorRect>();
        var time = t.Engine.Time;

        // Each update recolours the rect, so a frame shown late with the state of a later frame draws the wrong colour.
        var probe = o.AddComponent(new Probe
        {
            Journal = journal,
            OnUpdateDo = _ =>
            {
                journal.Add($"clock:{time.FrameCount}:{time.DeltaTime:0.0000}:{time.TimeSinceStart:0.0000}:{time.PhysicsStepCount}");
                rect.Color = new Color((byte)(60 * time.FrameCount), 0, 0, 255);
            },
        });
        probe.StartRoutine(Routine());

        var loop = t.Engine.Loop;
        if (ahead)
        {
            var first = new RecordedFrame();
            loop.RunFrameAhead(Frame, first);
            loop.BeginFrameAhead(Frame);
            first.Show(t.Backend);
            Shown();
            loop.FinishFrame();
            Shown();
        }
        else
        {
            t.Step(Frame);
            Shown();
            t.Step(Frame);
            Shown();
        }

        t.Step(Frame);
        Shown();
        return (journal, draws);

        void Shown() => draws.Add(string.Join(';', t.Backend.HeadlessRenderer.Commands.Select(c => $"{c.Color.R},{c.Color.G},{c.Color.B}@{c.Position}")));

        IEnumerator Routine()
        {
            yield return null;
            journal.Add("routine:frame " + time.FrameCount);
            yield return null;
            journal.Add("routine:frame " + time.FrameCount);
            yield return Wait.EndOfFrame;
            journal.Add("routine:end of frame " + time.FrameCount);
        }
    }

    private sealed class Recorder(List<string> journal) : IFrameSystem
    {
        public void RunStage(FrameStage stage) => journal.Add($"stage:{stage}");
    }
}
