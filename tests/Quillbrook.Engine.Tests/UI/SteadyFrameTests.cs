/*
 * Checks that frames allocate no managed memory while widgets draw and tweens run. Each test
 * builds its scene, runs warm-up frames so that caches and lists fill, reads the allocation
 * counter, runs more frames and compares. Anything allocated between the two readings fails the
 * test, so setup has to stay before the first one.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DrawingWidgetsAndRunningLoopedTweensAllocatesNothing()
    {
        var sprite = Sprite.FromTexture(Texture.Solid(8, 8, Color.White, "px"));
        for (var i = 0; i < 40; i++)
        {
            var image = _ui.Image($"I{i}", (i % 8 * 100) - 400, (i / 8 * 100) - 300, 80, 80);
            image.Sprite = sprite;
            // Alternating image types, and plain and rich text below, put several drawing paths
            // inside the measured frames.
            image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            image.Border = new System.Numerics.Vector4(2, 2, 2, 2);
            var label = _ui.Label($"L{i}", i % 2 == 0 ? "玩家 <color=#ff0000>123</color>" : "Match Success", 0, (i * 40) - 800, 600, 40);
            label.HorizontalAlign = Engine.Text.HorizontalAlign.Center;
        }

        var waiting = _ui.Label("Waiting", "", 0, 0, 200, 60);
        // Loops of -1 repeat without end, so these tweens are still running when the measurement
        // starts.
        waiting.TypeText("...", 1).SetLoops(-1);
        waiting.Node.ShakePosition(1, new System.Numerics.Vector3(0, 25, 0), 3, 180).SetLoops(-1);
        waiting.CountTo(0, 7, 1).SetLoops(-1);

        _ui.T.RunFrames(70); // warm: layouts, atlas pages, list capacities, number texts: layouts, atlas pages, list capacities
        // This counter covers the current thread only, so allocations on other threads don't
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ui.T.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_count_to_new_numbers_and_tweens_completing_with_callbacks_allocate_nothing_while_they_run()
    {
        var label = _ui.Label("Score", "0", 0, 0, 200, 60);
        _ui.T.RunFrames(30);
        var completions = 0;

        // Numbers no label has shown yet, and completion callbacks of more than one delegate.
        label.CountTo(3100, 3160, 0.5f);
        label.Node.ScaleTo(1.5f, 0.2f).OnComplete(() => completions++).OnComplete(() => completions += 10);
        // The delay equals the first scale's duration, so the two follow each other and the last
        // callback comes 0.6 seconds in.
        label.Node.ScaleTo(1f, 0.4f).SetDelay(0.2f).OnComplete(() => completions += 100);
        // Read after the tweens and their callbacks are created, so only running and completing
        // them is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ui.T.RunFrames(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The callbacks add 1, 10 and 100, so 111 means each ran exactly once.
        Assert.Equal(111, completions);
        Assert.Equal("3160", label.Text);
    }
}
