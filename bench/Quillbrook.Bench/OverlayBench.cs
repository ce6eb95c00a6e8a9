using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Profiling;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Bench;

/// <summary>
/// The F3 profiler overlay's own cost on the CPU: one headless frame of 1,000 behaviours with no overlay (the floor),
/// with the overlay hidden, and with it shown (profiling, 150 bars, text four times a second). The GPU side is
/// measured in a window run (bench/overlay-cost.py). Goals: hidden within noise of the floor, shown ≤ 0.2 ms above it.
/// </summary>
[MemoryDiagnoser]
public class OverlayBench
{
    private const int Behaviours = 1000;

    private GameEngine _engine = null!;
    private ProfilerOverlay _overlay = null!;

    [Params("none", "hidden", "shown")]
    public string Overlay { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("o" + i).AddComponent<FrameBench.Ticker>();
        }

        if (Overlay != "none")
        {
            _overlay = new SceneObject("tools").AddComponent<ProfilerOverlay>();
        }

        _engine.RunFrames(10);
        if (Overlay == "shown")
        {
            var backend = (HeadlessBackend)_engine.Backend;
            backend.TapKey(Key.F3);
            _engine.RunFrames(FrameProfiler.History + 10);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameProfiler.Active?.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Description = "headless frame, 1,000 behaviours")]
    public void Frame() => _engine.Step(1.0 / 60);
}
