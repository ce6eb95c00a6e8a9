/*
 * Runs a package for four frames in a real window and records, from the per-frame callback, the
 * frame numbers, the engine's state and the current thread. The checks come after ShellRun.Execute
 * has returned, when the list no longer grows.
 */
using Quillbrook.App.Host;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

// In process (a launcher's callback cannot cross a process), in a real window; it shares the engine collection with
// the other in-process runs.
[Collection(EngineCollection.Name)]
public sealed class RunFrameCallbackWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-callback-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_window_runs_per_frame_callback_sees_each_frame_end_on_the_windows_thread_before_the_next_begins()
    {
        // The display has to be there before the run opens its window.
        XvfbDisplay.Ensure();
        var package = TestPackage.Write(_dir, 1001);
        var seen = new List<(int Frame, int EngineFrame, bool InFrame, int Thread)>();
        var code = ShellRun.Execute(
            new RunOptions
            {
                Launch = $$"""{"gameAssetsPath":"{{package}}"}""",
                Frames = 4,
                DataDir = Path.Combine(_dir, "data"),
                AfterFrame = (engine, frame) => seen.Add((frame, engine.Time.FrameCount, engine.Loop.InFrame, Environment.CurrentManagedThreadId)),
            },
            TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Equal([1, 2, 3, 4], seen.Select(s => s.Frame));
        // The engine's own counter must agree with the number passed in: a callback made after the
        // next frame had begun would see it one higher.
        Assert.Equal([1, 2, 3, 4], seen.Select(s => s.EngineFrame));
        Assert.DoesNotContain(seen, s => s.InFrame);
        Assert.Single(seen.Select(s => s.Thread).Distinct());
    }
}
