using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Bench;

/// <summary>
/// One headless frame with 1,000 objects carrying one behaviour each, beside the floor: a plain loop calling the same
/// 1,000 update methods. Goal: the frame within 2× of the floor, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Count = 1000;
    private readonly Ticker[] _tickers = new Ticker[Count];
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        for (var i = 0; i < Count; i++)
        {
            _tickers[i] = new SceneObject("o" + i).AddComponent<Ticker>();
        }

        // Past the first frames: every behaviour started, every list and buffer at its steady size.
        _engine.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "floor: 1,000 update calls")]
    public void Floor()
    {
        var tickers = _tickers;
        for (var i = 0; i < tickers.Length; i++)
        {
            tickers[i].CallUpdate();
        }
    }

    [Benchmark(Description = "one headless frame, 1,000 behaviours")]
    public void Frame() => _engine.Step(1.0 / 60);

    /// <summary>A behaviour whose update does a little work. Not sealed, so the floor pays a virtual call like the engine.</summary>
    public class Ticker : Behaviour
    {
        private long _ticks;

        /// <summary>Calls the update hook directly, as the floor does.</summary>
        public void CallUpdate() => OnUpdate();

        /// <inheritdoc />
        protected override void OnUpdate() => _ticks++;
    }
}
