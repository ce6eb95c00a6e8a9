/*
 * Checks how the engine clock turns frame lengths into scaled time, unscaled time and fixed
 * physics steps. Each test steps a fresh engine by hand with chosen frame lengths in seconds, then
 * reads the totals from its Time object.
 */
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TimeTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A step is 0.02 s, and the remainder carries over. With three frames of 0.019 the first runs
    /// no step, the second reaches 0.038, runs one and keeps 0.018, and the third reaches 0.037,
    /// runs one and keeps 0.017.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05 }, 2, 0.01)]
    [InlineData(new[] { 0.01 }, 0, 0.01)]
    [InlineData(new[] { 0.01, 0.01 }, 1, 0.0)]
    [InlineData(new[] { 0.04 }, 2, 0.0)]
    [InlineData(new[] { 0.019, 0.019, 0.019 }, 2, 0.017)]
    [InlineData(new[] { 1.0 }, 50, 0.0)]
    public void Fixed_steps_follow_the_accumulator(double[] frames, int steps, double carry)
    {
        var j = new List<string>();
        new SceneObject("p").AddComponent(new Probe { Journal = j });
        foreach (var f in frames)
        {
            _t.Step(f);
        }

        Assert.Equal(steps, _t.Engine.Time.PhysicsStepCount);
        Assert.Equal(carry, _t.Engine.Time.PhysicsAccumulator, 6);

        // The probe only starts in frame 1 after that frame's steps ran.
        Assert.True(j.Count(e => e == "p:PhysicsStep") <= steps);
    }

    [Fact]
    public void Time_scale_scales_frame_time_and_physics_but_not_unscaled_time()
    {
        var time = _t.Engine.Time;
        time.TimeScale = 0;
        _t.Step(0.5);
        Assert.Equal(0, time.DeltaTime);
        Assert.Equal(0.5f, time.UnscaledDeltaTime);
        Assert.Equal(0, time.PhysicsStepCount);

        time.TimeScale = 2;
        _t.Step(0.25);
        Assert.Equal(0.5f, time.DeltaTime);
        Assert.Equal(0.5, time.TimeSinceStart, 6);
        Assert.Equal(0.75, time.UnscaledTimeSinceStart, 6);
        // 0.25 s at double speed is 0.5 s, which holds 25 steps of 0.02 s; the stopped frame added
        // none.
        Assert.Equal(25, time.PhysicsStepCount);
        Assert.Equal(2, time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }
}
