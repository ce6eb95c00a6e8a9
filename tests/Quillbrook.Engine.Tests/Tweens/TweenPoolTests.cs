/*
 * Checks when a pooled tween or sequence may be handed out again. Holds are counted through
 * IHoldCounted, and a plain C# variable is not a hold, so the tests can keep a reference and use
 * Same or NotSame to see whether the runner reused the object. Finished tweens go back while
 * frames run, which is why frames are stepped between ending a tween and asking for a new one.
 */
using System.Numerics;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Tweens;

// Pooled tweens (the ones scripts make): an object goes back to its runner only when nobody can reach it any more.
[Collection(EngineCollection.Name)]
public sealed class TweenPoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so the engine exists before the two scene
    /// objects are made; keep this field first.
    /// </summary>
    private readonly TestEngine _t = TestEngine.Create();
    private readonly SceneObject _a = new("A");
    private readonly SceneObject _b = new("B");

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Read afresh on each use, so it follows whatever runner Tweening has at that moment.
    /// </summary>
    private static TweenRunner Runner => Tweening.Runner;

    [Fact]
    public void A_held_tween_keeps_its_object_and_answers_and_a_reused_one_starts_as_a_new_tween()
    {
        var oldCalls = 0;
        var first = _a.Node.ScaleTo(2, 0.1f, pooled: true);
        // Every setting differs from its default, so anything left over from the first use would
        // show up in the checks after reuse.
        first.SetLoops(3, LoopType.Yoyo).SetEase(Ease.Linear).SetUnscaled().OnComplete(() => oldCalls++);
        first.IsPaused = true;
        ((IHoldCounted)first).AddHold();
        first.Kill();
        _t.RunFrames(3);

        // The killed tween still has a hold, so the pool must supply another object, and the old
        // one must go on answering with its own settings.
        var whileHeld = _b.Node.ScaleTo(3, 0.1f, pooled: true);
        Assert.NotSame(first, whileHeld);
        Assert.True(first.IsDone);
        Assert.False(first.IsComplete);
        Assert.Equal((3, LoopType.Yoyo, Ease.Linear, true, true), (first.Loops, first.LoopType, first.Ease, first.Unscaled, first.IsPaused));
        Assert.Same(_a, first.Target);

        ((IHoldCounted)first).RemoveHold();
        // Dropping the last hold is followed by one frame, in which the runner can take the object
        // back.
        _t.RunFrames(1);
        var reused = _b.Node.ScaleTo(3, 0.1f, pooled: true);
        Assert.Same(first, reused);
        Assert.Equal(
            (false, false, 1, LoopType.Restart, Ease.OutQuad, false, false, 0f, 0),
            (reused.IsDone, reused.IsComplete, reused.Loops, reused.LoopType, reused.Ease, reused.Unscaled, reused.IsPaused, reused.Elapsed, reused.CompletedLoops));
        Assert.Same(_b, reused.Target);

        _a.Node.LocalScale = Vector3.One;
        var newCalls = 0;
        reused.OnComplete(() => newCalls++);
        _t.RunFrames(12);
        Assert.Equal(new Vector3(3), _b.Node.LocalScale);
        Assert.Equal(Vector3.One, _a.Node.LocalScale); // the old subject is let go
        // The old callback must be gone as well: left attached, it would fire when the new tween
        // completes.
        Assert.Equal((0, 1), (oldCalls, newCalls));
        Assert.True(Runner.ReusedCount > 0);
    }

    [Fact]
    public void A_sequence_goes_back_with_its_steps_only_when_none_of_them_is_held()
    {
        var sequence = Tweening.PooledSequence();
        var step = _a.Node.ScaleTo(2, 0.05f, pooled: true);
        sequence.Append(step).AppendInterval(0.05f);
        ((IHoldCounted)step).AddHold();
        _t.RunFrames(10);
        Assert.True(sequence.IsComplete);

        // The held step still points to its sequence through Parent, so reusing the sequence would
        // show the holder a stranger's tween.
        Assert.NotSame(sequence, Tweening.PooledSequence());
        Assert.Same(sequence, step.Parent);

        ((IHoldCounted)step).RemoveHold();
        _t.RunFrames(2); // the sequence made just above ends empty and goes back too
        // Two sequences are in the pool by now and the order they come out in is not fixed, so
        // both are taken and searched.
        var again = new HashSet<Tween> { Tweening.PooledSequence(), Tweening.PooledSequence() };
        Assert.Contains(sequence, again);
        Assert.Same(step, _b.Node.ScaleTo(3, 0.1f, pooled: true));
        Assert.Equal(0, sequence.StepCount);
        Assert.Null(step.Parent);
    }

    [Fact]
    public void A_sequence_holding_a_tween_made_outside_the_pool_is_never_reused()
    {
        // Made without the pooled flag, so the pool cannot count who refers to it; the sequence
        // around it must therefore stay out of the pool for good.
        var outside = _a.Node.ScaleTo(2, 0.05f);
        var sequence = Tweening.PooledSequence().Append(outside);
        _t.RunFrames(10);
        Assert.True(sequence.IsComplete);

        _t.RunFrames(2);
        Assert.NotSame(sequence, Tweening.PooledSequence());
        Assert.Same(sequence, outside.Parent); // a C# holder of the step still sees its own sequence
        Assert.Equal(1, sequence.StepCount);
        Assert.False(outside.IsPooled);
    }

    [Fact]
    public void A_sequence_cannot_become_a_step_of_its_own_steps()
    {
        var outer = Tweening.Sequence();
        var inner = Tweening.Sequence();
        outer.Append(inner);
        var deeper = Tweening.Sequence();
        inner.Append(deeper);

        // The check has to climb the whole chain of parents: the outer sequence is one level above
        // the first target and two above the second. A refused call must leave Parent unset.
        Assert.Throws<InvalidOperationException>(() => inner.Append(outer));
        Assert.Throws<InvalidOperationException>(() => deeper.Append(outer));
        Assert.Null(outer.Parent);
        _t.RunFrames(3); // and the frame still runs
    }
}
