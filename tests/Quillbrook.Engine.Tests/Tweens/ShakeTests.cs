/*
 * Drives ShakeTween with a bare TweenRunner and a local vector, without an engine. Seeded random
 * sources make each run repeatable. One test checks the bounds in every frame over several loops,
 * the other samples a fading shake exactly at its turning points.
 */
using System.Numerics;
using Quillbrook.Engine.Tweens;

namespace Quillbrook.Engine.Tests.Tweens;

public class ShakeTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void WithDefaultsThePositionStaysWithinTheStrengthAndReturnsAfterEachShake(int seed, bool snapping)
    {
        var runner = new TweenRunner();
        var start = new Vector3(10.3f, -40.6f, 0);
        var p = start;
        var loopEnds = new List<Vector3>();
        var shake = new ShakeTween(() => p, v => p = v, 1, new Vector3(0, 25, 0), 3, 180, snapping, false, new Random(seed));
        shake.SetLoops(-1).OnStepComplete(() => loopEnds.Add(p));
        runner.Play(shake);
        var origin = snapping ? new Vector3(MathF.Round(start.X), MathF.Round(start.Y), 0) : start;
        var farthest = 0f;
        // 300 frames of 1/60 s make 5 s, hence the five loop ends expected below.
        for (var i = 0; i < 300; i++)
        {
            runner.Update(1f / 60, 1f / 60);
            var d = p - start;
            Assert.InRange(MathF.Abs(p.X - origin.X), 0, snapping ? 0 : 1e-4f);
            // The strength is 25; the extra 0.5 is the most that rounding to whole numbers can
            // add.
            Assert.InRange(MathF.Abs(d.Y), 0, 25.5f);
            Assert.Equal(0, p.Z);
            farthest = MathF.Max(farthest, MathF.Abs(d.Y));
            if (snapping)
            {
                Assert.Equal(MathF.Round(p.Y), p.Y);
            }
        }

        // Without this check a shake that stayed still would pass the range checks above.
        Assert.True(farthest > 5, $"the shake hardly moved ({farthest})");
        Assert.Equal(5, loopEnds.Count);
        // Even a snapping shake returns to the exact unrounded start, here 10.3 and not 10.
        Assert.All(loopEnds, e => Assert.Equal(start, e));
    }

    [Fact]
    public void FadeOutShrinksTheSwingsAndNoRandomnessSwingsFully()
    {
        var p = Vector3.Zero;
        var swings = new List<float>();
        var shake = new ShakeTween(() => p, v => p = v, 1, new Vector3(20, 0, 0), 4, 0, false, true, new Random(7));
        var runner = new TweenRunner();
        runner.Play(shake);
        for (var i = 1; i <= 5; i++)
        {
            runner.Update(0.2f, 0.2f); // one point every fifth of a second: 4 swings, then back
            swings.Add(p.X);
        }

        // The swing shrinks by a quarter of the strength each time: 20, 15, 10, 5. Absolute values
        // are compared because the side of the first swing is left open.
        Assert.Equal([20f, 15f, 10f, 5f], swings.Take(4).Select(MathF.Abs));
        Assert.True(swings[0] * swings[1] < 0, "consecutive swings go to opposite sides");
        Assert.Equal(0, swings[4]);
    }
}
