/*
 * Pins down the order in which one engine frame runs its stages, hooks, routines, drawing and
 * teardown. Systems, probes, a drawable and a routine append to the shared journal _j as they run;
 * a test steps the engine by hand and compares the whole list, so a missing, extra or misplaced
 * entry fails it. Drawing order among several objects is read from the headless renderer's
 * commands instead.
 */
using System.Collections;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly List<string> _j = [];

    public void Dispose() => _t.Dispose();

    [Fact]
    public void One_frame_runs_its_stages_in_the_written_order()
    {
        var system = new StageRecorder(_j);
        // The same recorder is registered for every stage, so the journal shows where systems run
        // relative to the hooks around them.
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            _t.Engine.Loop.AddSystem(stage, system);
        }

        var o = new SceneObject("o");
        var probe = o.AddComponent(new Probe { Journal = _j });
        o.AddComponent(new JournalDrawable { Journal = _j });
        probe.StartRoutine(Routine());
        var doomed = new SceneObject("doomed");
        doomed.AddComponent(new Probe { Journal = _j, Label = "d", OnUpdateDo = DestroyInFrameTwo });
        // The first frame gets creation and start out of the way. Its 0.01 stays accumulated and
        // counts towards the physics steps of the next frame.
        _t.Step(0.01);
        _j.Clear();

        _t.Step(0.03);   // 0.04 accumulated: two physics steps
        Assert.Equal(
            [
                "stage:Input",
                "p:PhysicsStep", "d:PhysicsStep", "stage:PhysicsStep",
                "p:PhysicsStep", "d:PhysicsStep", "stage:PhysicsStep",
                "p:Update", "d:Update",
                "routine:resumed",
                "stage:Tweens",
                "p:LateUpdate", "d:LateUpdate",
                "stage:BeforeDraw", "draw", "stage:AfterDraw",
                "routine:end-of-frame",
                "d:Disable", "d:Destroy",
                "stage:FrameEnd",
            ],
            _j);

        // Two null yields carry the routine past the first frame, whose entries are cleared. The
        // end-of-frame wait then resumes within the same frame, after drawing but before teardown.
        IEnumerator Routine()
        {
            yield return null;   // first frame
            yield return null;
            _j.Add("routine:resumed");
            yield return Wait.EndOfFrame;
            _j.Add("routine:end-of-frame");
        }
    }

    [Fact]
    public void A_system_that_throws_is_logged_and_removed_systems_stop_running()
    {
        var system = new StageRecorder(_j) { Throw = true };
        _t.Engine.Loop.AddSystem(FrameStage.Tweens, system);
        _t.Step();
        _t.Engine.Loop.RemoveSystem(FrameStage.Tweens, system);
        _t.Step();
        // A single entry proves both halves: the exception did not escape the first Step, and the
        // second Step no longer ran the system.
        Assert.Equal(["stage:Tweens"], _j);
        Assert.True(_t.LogSink.Contains("StageRecorder failed at the Tweens stage"));
    }

    [Fact]
    public void Drawables_draw_in_hierarchy_order_then_by_draw_order()
    {
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1", a);
        var b = new SceneObject("b");
        var hidden = new SceneObject("hidden", a);
        // Components are added in the order b, a1, a, so the expected a, a1, b can only come from
        // the hierarchy, not from the order of adding.
        Add(b, Color.Blue, 0);
        Add(a1, Color.Green, 0);
        Add(a, Color.Red, 0);
        Add(hidden, Color.White, 0).Object.SetActive(false);
        _t.Step();
        Assert.Equal([Color.Red, Color.Green, Color.Blue], _t.Backend.HeadlessRenderer.Commands.Select(c => c.Color));

        // Draw order outranks hierarchy: a moves last with 5, while b and its new child a1 tie at
        // 0 and fall back to parent before child.
        a.GetComponent<ColorRect>()!.DrawOrder = 5;
        a1.Node.SetParent(b.Node);
        _t.Step();
        Assert.Equal([Color.Blue, Color.Green, Color.Red], _t.Backend.HeadlessRenderer.Commands.Select(c => c.Color));

        ColorRect Add(SceneObject o, Color c, int order)
        {
            var r = o.AddComponent<ColorRect>();
            r.Color = c;
            r.DrawOrder = order;
            return r;
        }
    }

    /// <summary>
    /// Destroys from inside Update, which is why the journal still shows d:LateUpdate before
    /// d:Disable and d:Destroy.
    /// </summary>
    private void DestroyInFrameTwo(Probe p)
    {
        if (_t.Engine.Time.FrameCount == 2)
        {
            p.Object.Destroy();
        }
    }

    private sealed class StageRecorder(List<string> journal) : IFrameSystem
    {
        public bool Throw { get; init; }

        public void RunStage(FrameStage stage)
        {
            journal.Add($"stage:{stage}");
            if (Throw)
            {
                throw new InvalidOperationException("system failure");
            }
        }
    }

    private sealed class JournalDrawable : Drawable
    {
        public List<string> Journal { get; init; } = [];

        public override void Draw(IRenderer renderer) => Journal.Add("draw");
    }
}
