using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;

namespace Quillbrook.Bench;

/// <summary>
/// One frame of the shell during a battle (headless: boot scene, windows, network service, Lua package and its
/// per-frame tick, against the development server's bot on loopback), beside the floor: a frame of an empty headless
/// engine. Goal: under 0.3 ms and no allocation per frame outside message handling.
/// </summary>
[MemoryDiagnoser]
public class ShellFrameBench
{
    private GameEngine _empty = null!;
    private ShellBattle _battle = null!;

    [GlobalSetup(Target = nameof(EmptyEngine))]
    public void SetupEmpty()
    {
        _empty = GameEngine.CreateHeadless();
        _empty.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(BattleFrame))]
    public void SetupBattle()
    {
        _battle = ShellBattle.StartAsync().GetAwaiter().GetResult();

        // Past the first frames of the game: windows shown, lists and buffers at their steady size.
        for (var i = 0; i < 120; i++)
        {
            _battle.Frame();
        }
    }

    [GlobalCleanup(Target = nameof(EmptyEngine))]
    public void CleanupEmpty() => _empty.Dispose();

    [GlobalCleanup(Target = nameof(BattleFrame))]
    public void CleanupBattle() => _battle.Dispose();

    [Benchmark(Baseline = true, Description = "floor: empty headless engine frame")]
    public void EmptyEngine() => _empty.Step(1.0 / 60);

    [Benchmark(Description = "shell frame during a battle")]
    public void BattleFrame() => _battle.Frame();
}
