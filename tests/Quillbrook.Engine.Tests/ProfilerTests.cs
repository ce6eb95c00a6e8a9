/*
 * Checks the frame profiler: its per-stage times, its trace file and the overlay that F3 toggles.
 * NetworkLike burns a known amount of time in two stages, which gives the timing and trace tests
 * something to measure. FrameProfiler.Active is shared static state, so each test must end with no
 * profiler left running.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Profiling;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ProfilerTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose()
    {
        // A failed test can leave the overlay's profiler active, and the next test would then find
        // it through the static property.
        FrameProfiler.Active?.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// Spins instead of sleeping, so the time spent is at least ms and does not depend on how
    /// coarse the system's sleep is.
    /// </summary>
    private static void Busy(double ms)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < ms)
        {
        }
    }

    // Busy for 3 ms, 2 of them (nested) inside a "script" call.
    private sealed class NetworkLike : Components.Behaviour
    {
        protected override void OnUpdate()
        {
            Busy(1);
            // From here until Exit the time belongs to Scripts and must not be counted for the
            // surrounding stage as well.
            FrameProfiler.Active?.Enter(ProfileStage.Scripts, "Main.Tick");
            Busy(2);
            FrameProfiler.Active?.Exit();
        }
    }

    [Fact]
    public void Stage_times_are_exclusive_add_up_to_the_frame_and_draw_calls_are_counted()
    {
        var o = new SceneObject("net");
        o.AddComponent<NetworkLike>();
        o.AddComponent<ColorRect>();
        o.AddComponent<ColorRect>();
        using var profiler = FrameProfiler.Start();
        // Maps the behaviour type to a stage, so the 1 ms outside the nested call is booked under
        // Network.
        profiler.SetStage(typeof(NetworkLike), ProfileStage.Network);
        _t.RunFrames(3);

        var f = profiler.Latest;
        // Only lower bounds are checked, because a busy loop can overrun on a loaded machine.
        Assert.True(f.StageMs[(int)ProfileStage.Network] >= 1, $"network {f.StageMs[(int)ProfileStage.Network]}");
        Assert.True(f.StageMs[(int)ProfileStage.Scripts] >= 2, $"scripts {f.StageMs[(int)ProfileStage.Scripts]}");
        float sum = 0;
        for (int i = 0; i < FrameProfiler.StageCount; i++)
        {
            sum += f.StageMs[i];
        }

        // If the nested 2 ms were counted in both stages, the sum would exceed the frame total by
        // about that much.
        Assert.Equal(f.TotalMs, sum, 0.01f);
        Assert.Equal(2, f.DrawCalls);
        Assert.Equal(3, profiler.Frames);

        // The buffer has room for 10 samples, but only the 3 recorded frames are copied and
        // counted.
        Span<FrameSample> history = new FrameSample[10];
        Assert.Equal(3, profiler.CopyHistory(history));
    }

    [Fact]
    public void Trace_file_opens_as_json_with_each_frame_its_stages_and_named_calls()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qb-trace-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        try
        {
            var o = new SceneObject("net");
            o.AddComponent<NetworkLike>();
            o.AddComponent<ColorRect>();
            // The inner block disposes the profiler before the file is read, so the trace is
            // complete by then.
            using (var profiler = FrameProfiler.Start(path))
            {
                profiler.SetStage(typeof(NetworkLike), ProfileStage.Network);
                _t.RunFrames(5);
            }

            var events = JsonNode.Parse(File.ReadAllText(path))!["traceEvents"]!.AsArray().Select(e => e!.AsObject()).ToList();
            var begun = events.Where(e => (string?)e["ph"] == "B").Select(e => (string)e["name"]!).ToList();
            Assert.Equal(5, begun.Count(n => n == "frame"));
            Assert.Equal(5, begun.Count(n => n == "Main.Tick"));
            foreach (var stage in new[] { "input", "network", "tweens", "draw", "present" })
            {
                Assert.Contains(stage, begun);
            }

            // Every slice is closed, and time never runs backwards.
            Assert.Equal(begun.Count, events.Count(e => (string?)e["ph"] == "E"));
            // Entries without a timestamp are left out. Equal neighbouring times pass, since only
            // the sorted order is compared.
            var times = events.Where(e => e["ts"] is not null).Select(e => (double)e["ts"]!).ToList();
            Assert.Equal(times.Order(), times);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void F3_shows_the_overlay_which_profiles_and_draws_only_while_shown()
    {
        var o = new SceneObject("tools");
        var overlay = o.AddComponent<ProfilerOverlay>();
        _t.RunFrames(2);
        // Serves as the baseline: the count must return to exactly this value once the overlay is
        // hidden again.
        var hiddenDraws = _t.Backend.HeadlessRenderer.Commands.Count;
        Assert.Null(FrameProfiler.Active);

        _t.Backend.TapKey(Key.F3);
        // Thirty frames give the graph enough bars to clear the margin of 20 draws checked below.
        _t.RunFrames(30);
        Assert.True(overlay.Shown);
        Assert.NotNull(FrameProfiler.Active);
        var label = o.Node.Children.SelectMany(Descend).Select(n => n.Object.GetComponent<Quillbrook.Engine.UI.Label>()).First(l => l is not null)!;
        Assert.Contains("frame", label.Text);
        Assert.Contains("draw calls", label.Text);
        Assert.True(_t.Backend.HeadlessRenderer.Commands.Count > hiddenDraws + 20, "the graph draws a bar per frame");

        _t.Backend.TapKey(Key.F3);
        _t.RunFrames(2);
        Assert.False(overlay.Shown);
        Assert.Null(FrameProfiler.Active);
        Assert.Equal(hiddenDraws, _t.Backend.HeadlessRenderer.Commands.Count);
    }

    /// <summary>
    /// Yields the node itself and then its descendants, depth first.
    /// </summary>
    private static IEnumerable<SceneNode> Descend(SceneNode n) => new[] { n }.Concat(n.Children.SelectMany(Descend));
}
