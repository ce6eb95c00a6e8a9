using Quillbrook.App.Host;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

// In process: the run loop itself is under test, so it shares the engine collection with other in-process runs.
[Collection(EngineCollection.Name)]
public sealed class RunFrameAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-alloc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_started_solo_run_allocates_nothing_from_one_frame_to_the_next()
    {
        var package = TestPackage.Write(_dir, 1001);
        var perFrame = new List<long>();
        var before = 0L;
        var code = ShellRun.Execute(
            new RunOptions
            {
                Launch = $$"""{"gameAssetsPath":"{{package}}"}""",
                Headless = true,
                Frames = 200,
                DataDir = Path.Combine(_dir, "data"),
                AfterFrame = (_, frame) =>
                {
                    // The whole loop between two frames: pacing, the host's turn, the frame, the status check.
                    var now = GC.GetAllocatedBytesForCurrentThread();
                    if (frame > 100)
                    {
                        perFrame.Add(now - before);
                    }

                    before = GC.GetAllocatedBytesForCurrentThread();
                },
            },
            TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Equal(100, perFrame.Count);
        Assert.True(perFrame.All(b => b == 0), $"bytes per frame: {string.Join(' ', perFrame.Where(b => b != 0))}");
    }
}
