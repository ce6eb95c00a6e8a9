/*
 * Runs tweens on scene nodes and labels through whole engine frames, to check what depends on the
 * frame loop: the stage in which tweens advance, world against local space, time scale, destroyed
 * targets and killing by target. Tests start a tween, advance with Step or RunFrames at 60 frames
 * a second, and read the node or label back. Watcher records positions from inside the frame, and
 * Near compares them with a tolerance.
 */
using System.Numerics;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Tweens;

[Collection(EngineCollection.Name)]
public sealed class NodeTweenTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void RowsSlideInOneAfterAnotherInTheFramesTweenStage()
    {
        var rows = Enumerable.Range(1, 3).Select(i => new SceneObject($"Move{i}") { }).ToArray();
        foreach (var r in rows)
        {
            r.Node.LocalPosition = new Vector3(-1080, 100, 0);
        }

        // The durations add up to 1.1 s, which is 66 frames, matching the 24, 24 and 18 run below.
        // Only X is animated, so Y must still be 100 at the end.
        var seq = Tweening.Sequence()
            .Append(rows[0].Node.LocalMoveX(0, 0.4f))
            .Append(rows[1].Node.LocalMoveX(0, 0.4f))
            .Append(rows[2].Node.LocalMoveX(0, 0.3f));
        _t.RunFrames(24); // 0.4 s
        Assert.Equal(new Vector3(0, 100, 0), rows[0].Node.LocalPosition);
        // The tolerance allows for rounding in the summed frame times, which may let the next step
        // begin by a sliver.
        Assert.Equal(-1080, rows[1].Node.LocalPosition.X, 0.01f);
        _t.RunFrames(24);
        Assert.Equal(0, rows[1].Node.LocalPosition.X);
        Assert.Equal(-1080, rows[2].Node.LocalPosition.X, 0.01f);
        _t.RunFrames(18);
        Assert.True(seq.IsComplete);
        Assert.All(rows, r => Assert.Equal(new Vector3(0, 100, 0), r.Node.LocalPosition));
    }

    [Fact]
    public void TweensAdvanceAfterUpdateAndBeforeLateUpdate()
    {
        var o = new SceneObject("Mover");
        var watcher = o.AddComponent<Watcher>();
        o.Node.MoveX(100, 0.1f).SetEase(Ease.Linear);
        _t.RunFrames(3);
        // A linear move of 100 in 0.1 s covers 100 / 6 per frame. Update must see the position
        // before that advance and LateUpdate the one after it; if tweens ran before or after both,
        // the two lists would match instead.
        Assert.Equal(watcher.InUpdate.Skip(1).Select(x => x + (100 / 6f)), watcher.InLateUpdate.Skip(1), new Near());
        Assert.Equal(0, watcher.InUpdate[0]);
    }

    [Fact]
    public void WorldAndLocalMovesScaleFromZeroAndRotation()
    {
        var parent = new SceneObject("P");
        parent.Node.LocalPosition = new Vector3(100, 0, 0);
        var child = new SceneObject("C", parent);
        child.Node.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var own = child.Node.LocalScale;
        child.Node.MoveX(-180, 0.5f);
        // From writes the start value at once instead of waiting for the first frame, which the
        // next assert relies on.
        child.Node.ScaleTo(own, 0.4f).From(Vector3.Zero);
        Assert.Equal(Vector3.Zero, child.Node.LocalScale); // no frame at the old scale before it grows
        child.Node.RotateTo(new Vector3(0, 0, 90), 0.5f);
        _t.Step();
        // One frame is about 4% of 0.4 s; ease-out-quad turns that into about 8%, so the scale is
        // near 0.065.
        Assert.InRange(child.Node.LocalScale.X, 0.01f, 0.3f);
        _t.RunFrames(40);
        Assert.Equal(-180, child.Node.Position.X, 0.001f);
        // MoveX aims at a world position: the parent stands at 100, so reaching -180 takes a local
        // X of -280.
        Assert.Equal(-280, child.Node.LocalPosition.X, 0.001f);
        Assert.Equal(own, child.Node.LocalScale);
        Assert.Equal(90, child.Node.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void TimeScaleStopsScaledTweensOnlyAndADestroyedTargetEndsItsTweenQuietly()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.Node.MoveY(100, 0.5f);
        b.Node.MoveY(100, 0.5f).SetUnscaled();
        var doomed = c.Node.MoveY(100, 0.5f);
        var completed = false;
        doomed.OnComplete(() => completed = true);
        _t.Engine.Time.TimeScale = 0;
        // One frame runs before the destroy, so the tween loses its target while it is already
        // playing.
        _t.Step();
        c.Destroy();
        _t.RunFrames(40);
        Assert.Equal((0f, 100f), (a.Node.Position.Y, b.Node.Position.Y));
        // Done but not completed: a lost target ends the tween without its completion callback and
        // without an error in the log.
        Assert.True(doomed.IsDone);
        Assert.False(completed);
        Assert.DoesNotContain(_t.LogSink.Entries, e => e.Level == Logging.LogLevel.Error);
    }

    [Fact]
    public void LabelTweensTypeCountAndFadeAndKillByTarget()
    {
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Reward", canvas, rectNode: true).AddComponent<Label>();
        var seen = new List<string>();
        label.CountTo(0, 1234, 1.0f).SetEase(Ease.Linear).OnComplete(() => seen.Add(label.Text));
        _t.RunFrames(30);
        Assert.Matches("^[0-9]+$", label.Text);
        _t.RunFrames(31);
        Assert.Equal(["1234"], seen); // no thousands separator

        label.Fade(0, 0.5f);
        // This tween loops without end, so the label can only stay unchanged later on if Kill
        // really stops it.
        label.TypeText("<b>...</b>", 1).SetLoops(-1);
        _t.RunFrames(15);
        Assert.InRange(label.Color.A, 1, 254);
        // Two, for the fade and the typing; the counter has already finished and no longer counts.
        Assert.Equal(2, Tweening.Kill(label));
        var alpha = label.Color.A;
        var text = label.Text;
        _t.RunFrames(60);
        Assert.Equal((alpha, text), (label.Color.A, label.Text));
    }

    private sealed class Watcher : Components.Behaviour
    {
        public List<float> InUpdate { get; } = [];

        public List<float> InLateUpdate { get; } = [];

        protected override void OnUpdate() => InUpdate.Add(Node.Position.X);

        protected override void OnLateUpdate() => InLateUpdate.Add(Node.Position.X);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simplest way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
