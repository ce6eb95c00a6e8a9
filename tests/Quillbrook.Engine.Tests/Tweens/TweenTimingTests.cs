/*
 * Checks the timing rules of tweens with a TweenRunner alone, without an engine or scene. Frames
 * feeds the runner equal steps, and Slide makes a tween that reads and writes the X of a Box, so
 * tests can compare a value with the time that has passed. Unless a test sets an ease, a slide
 * uses ease-out-quad. Many frame counts run a little past the end, so rounding in the summed steps
 * cannot decide the result.
 */
using System.Numerics;
using Quillbrook.Engine.Tweens;

namespace Quillbrook.Engine.Tests.Tweens;

public class TweenTimingTests
{
    private const float Frame = 1f / 60;
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// Passes the same step as scaled and unscaled time; the test for a paused game calls Update
    /// itself to make the two differ.
    /// </summary>
    private void Frames(int n, float dt = Frame)
    {
        for (var i = 0; i < n; i++)
        {
            _runner.Update(dt, dt);
        }
    }

    /// <summary>
    /// The start value comes from the getter, not from an argument, so a slide begins from wherever
    /// the box is when its turn comes.
    /// </summary>
    private ValueTween<float> Slide(Box box, float to, float duration) =>
        new(() => box.X, x => box.X = x, to, duration, float.Lerp);

    [Fact]
    public void ASlideOfFourTenthsIsAtItsEndAfterFourTenthsEasedOutOnTheWay()
    {
        var box = new Box { X = -1080 };
        var done = 0;
        _runner.Play(Slide(box, 0, 0.4f)).OnComplete(() => done++);
        // 12 of 24 frames is half the time, where 1 - 0.5 * 0.5 = 0.75 of the way is covered and a
        // quarter of -1080 is left.
        Frames(12);
        Assert.Equal(-1080 * 0.25f, box.X, 1); // ease-out-quad: three quarters of the way at half time
        Frames(11);
        Assert.Equal(0, done);
        Frames(1);
        Assert.Equal(0, box.X);
        Assert.Equal(1, done);
        Frames(10);
        Assert.Equal(1, done);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void ACounterShowsWholeNumbersOnlyEndingAtItsTarget()
    {
        var shown = new List<int>();
        _runner.Play(new CounterTween(0, 7, 1.0f, shown.Add));
        Frames(70);
        Assert.Equal(7, shown[^1]);
        Assert.Equal(shown.Distinct().Count(), shown.Count); // called only when the number changes
        Assert.Equal(shown.Order(), shown);
        // Seven steps spread over 60 frames move the value by well under one per frame, so no
        // number can be jumped. The start value 0 is reported too.
        Assert.Equal(Enumerable.Range(0, 8), shown); // each whole number in turn, none skipped at 60 fps
    }

    [Fact]
    public void KillStopsWithoutCompletingUnlessAskedTo()
    {
        var a = new Box();
        var b = new Box();
        var completed = new List<string>();
        var ta = _runner.Play(Slide(a, 100, 1)).OnComplete(() => completed.Add("a"));
        var tb = _runner.Play(Slide(b, 100, 1)).OnComplete(() => completed.Add("b"));
        Frames(6);
        var where = a.X;
        ta.Kill();
        // Killing with complete set jumps to the end value and runs the callback, while a plain
        // kill leaves the value where it stood.
        tb.Kill(complete: true);
        Frames(60);
        Assert.Equal(where, a.X);
        Assert.False(ta.IsComplete);
        Assert.Equal(100, b.X);
        Assert.Equal(["b"], completed);
    }

    [Fact]
    public void ASequenceRunsAppendedStepsOneAfterAnotherAndJoinedOnesBeside()
    {
        var a = new Box();
        var b = new Box { X = 5 };
        var c = new Box();
        var log = new List<string>();
        var seq = new Sequence()
            .Append(Slide(a, 10, 0.4f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Append(Slide(b, 20, 0.4f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .Join(Slide(c, 30, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")))
            .AppendCallback(() => log.Add("end"));
        _runner.Play(seq);
        // The joined 0.2 s step runs beside the second 0.4 s step and adds nothing, so the length
        // is 0.4 + 0.4.
        Assert.Equal(0.8f, seq.Duration, 4);

        Frames(12); // 0.2 s
        Assert.Equal(5, a.X, 0.01f);
        b.X = 7; // b has not started: it will start from wherever it is at 0.4 s
        Assert.Equal(0, c.X);

        Frames(18); // 0.5 s
        Assert.Equal(10, a.X);
        // At 0.5 s this step is 0.1 s into its 0.4 s, a quarter of the way from 7 to 20, which is
        // 10.25. The joined step is halfway through its 0.2 s.
        Assert.Equal(7 + (13 * 0.25f), b.X, 0.01f);
        Assert.Equal(15, c.X, 0.01f);

        Frames(20); // past 0.8 s
        Assert.Equal((10f, 20f, 30f), (a.X, b.X, c.X));
        // Ordered by end time: 0.4 s, 0.6 s, 0.8 s, and then the callback placed after everything
        // else.
        Assert.Equal(["a", "c", "b", "end"], log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void RestartLoopsBeginAgainFromTheStartAndEndlessOnesNeverComplete()
    {
        var shown = new List<string>();
        var typing = _runner.Play(new TypeOutTween("...", 1, shown.Add).SetEase(Ease.Linear).SetLoops(-1));
        Frames(150); // two and a half loops
        Assert.False(typing.IsDone);
        // The full text must be shown at the end of each loop before the empty text starts the
        // next. After 2.5 s, 1.5 of 3 characters are due, so one is visible.
        Assert.Equal(["", ".", "..", "...", "", ".", "..", "...", "", "."], shown);

        var box = new Box();
        var twice = _runner.Play(Slide(box, 10, 0.5f).SetLoops(2));
        Frames(45);
        Assert.InRange(box.X, 0.1f, 9.9f); // well into the second loop, which started again from 0
        Frames(20);
        Assert.True(twice.IsComplete);
        Assert.Equal(10, box.X);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScaleAndDelaysWait()
    {
        var scaled = new Box();
        var unscaled = new Box();
        var delayed = new Box();
        _runner.Play(Slide(scaled, 1, 0.5f));
        _runner.Play(Slide(unscaled, 1, 0.5f).SetUnscaled());
        _runner.Play(Slide(delayed, 1, 0.5f).SetDelay(0.5f));
        for (var i = 0; i < 60; i++)
        {
            _runner.Update(0, Frame); // a paused game: scaled time stands still
        }

        Assert.Equal((0f, 1f, 0f), (scaled.X, unscaled.X, delayed.X));
        // The delay counts scaled time, so it did not run down during the pause. Of these 0.75 s
        // the delay takes 0.5 s, leaving the slide half its time; had the delay run before, the
        // slide would be finished.
        Frames(45);
        Assert.Equal(1, scaled.X);
        Assert.InRange(delayed.X, 0.1f, 0.99f);
    }

    [Fact]
    public void TypeOutKeepsRichTextTagsWholeAndCountsOnlyVisibleCharacters()
    {
        var tween = new TypeOutTween("a<color=#ff0000>bc</color>d", 1, _ => { });
        Assert.Equal("", tween.PieceFor(0));
        // Two visible characters end inside the coloured part, so the open tag is closed to keep
        // the markup valid.
        Assert.Equal("a<color=#ff0000>b</color>", tween.PieceFor(2));
        Assert.Equal("a<color=#ff0000>bc</color>d", tween.PieceFor(4));
    }

    [Fact]
    public void AFailingTargetIsDroppedWithoutStoppingTheOthers()
    {
        var box = new Box();
        // The setter throws as soon as the tween writes a value. The runner must catch that and
        // drop only this tween, or the slide beside it would not finish.
        _runner.Play(new ValueTween<float>(() => 0, _ => throw new InvalidOperationException("gone"), 1, 1, float.Lerp));
        _runner.Play(Slide(box, 1, 0.5f));
        Frames(40);
        Assert.Equal(1, box.X);
        Assert.Equal(0, _runner.Count);
    }

    /// <summary>
    /// OutBack and OutBounce do not rise steadily on the way, yet they too must meet both ends, or
    /// a tween would miss its target.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
    }

    /// <summary>
    /// A class and not a struct, so the getter, the setter and the test all see the same value.
    /// </summary>
    private sealed class Box
    {
        public float X { get; set; }

        public Vector3 P { get; set; }
    }
}
