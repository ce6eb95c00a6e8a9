using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quillbrook.Engine;
using Quillbrook.Shell;

namespace Quillbrook.Bench;

/// <summary>
/// One frame of the shell during a battle of the demo game (headless: boot scene, windows, network service, and the
/// package samples/battle-bubbles with its real game scene, bubbles, tweens and per-frame tick, against the development
/// server's bot on loopback), beside the floor: a frame of an empty headless engine. Goal: under 0.3 ms and no
/// allocation per frame outside message handling.
/// </summary>
[MemoryDiagnoser]
public class ShellFrameBench
{
    private GameEngine _empty = null!;
    private ShellBattle _battle = null!;
    private long _last;

    [GlobalSetup(Target = nameof(EmptyEngine))]
    public void SetupEmpty()
    {
        _empty = GameEngine.CreateHeadless();
        _empty.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(BattleFrame))]
    public void SetupBattle()
    {
        _battle = ShellBattle.StartAsync(packageSource: DemoPackage()).GetAwaiter().GetResult();

        // Past the first frames of the game: windows shown, lists and buffers at their steady size.
        for (var i = 0; i < 120; i++)
        {
            _battle.Frame();
        }

        _last = Stopwatch.GetTimestamp();
    }

    [GlobalCleanup(Target = nameof(EmptyEngine))]
    public void CleanupEmpty() => _empty.Dispose();

    [GlobalCleanup(Target = nameof(BattleFrame))]
    public void CleanupBattle()
    {
        // A figure taken after the battle ended would not be a battle frame.
        Console.WriteLine("// state after the runs: " + GameRoot.gameStatus);
        _battle.Dispose();
    }

    /// <summary>The demo's package source, found from the bench's folder up (BenchmarkDotNet runs a copy deep below it).</summary>
    public static string DemoPackage()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var package = Path.Combine(dir.FullName, "samples", "battle-bubbles");
            if (File.Exists(Path.Combine(package, "package.json")))
            {
                return package;
            }
        }

        throw new DirectoryNotFoundException("samples/battle-bubbles not found above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true, Description = "floor: empty headless engine frame")]
    public void EmptyEngine() => _empty.Step(1.0 / 60);

    // Each frame is as long as the wall-clock time since the last one, so the shell's timers (keep-alive, connection
    // check) and the server's messages keep the pace of a real run while frames run back to back.
    [Benchmark(Description = "shell frame during a battle of the demo")]
    public void BattleFrame()
    {
        var now = Stopwatch.GetTimestamp();
        _battle.Frame(Stopwatch.GetElapsedTime(_last, now).TotalSeconds);
        _last = now;
    }
}
