using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Quillbrook.Engine;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua;

namespace Quillbrook.Bench;

/// <summary>
/// What the debugger and the profiler cost when they are not in use: the same benches built twice, side by side —
/// as shipped (hooks compiled in, no client attached, profiler off) and with <c>QuillbrookNoDebugSeams=true</c>
/// (the hooks in the frame loop and the Lua runtime compiled out, the floor). Goal: within 2 %.
/// </summary>
[Config(typeof(SeamConfig))]
[MemoryDiagnoser]
public class DebugSeamBench
{
    private const int Behaviours = 1000;
    private const int Calls = 1000;

    private GameEngine _engine = null!;
    private LuaRuntime _lua = null!;
    private ShellBattle _battle = null!;
    private long _last;

    [GlobalSetup(Targets = [nameof(Frame), nameof(CallByName), nameof(FrameEvent)])]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("o" + i).AddComponent<FrameBench.Ticker>();
        }

        _engine.RunFrames(10);
        _lua = new LuaRuntime();
        _lua.Start();
        _lua.DoString("n = 0 function Score(x) n = n + x end UpdateBeat:Add(function(dt) n = n + dt end)");
    }

    [GlobalCleanup(Targets = [nameof(Frame), nameof(CallByName), nameof(FrameEvent)])]
    public void Cleanup()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [GlobalSetup(Target = nameof(BattleFrame))]
    public void SetupBattle()
    {
        _battle = ShellBattle.StartAsync().GetAwaiter().GetResult();
        for (var i = 0; i < 120; i++)
        {
            _battle.Frame();
        }

        _last = Stopwatch.GetTimestamp();
    }

    [GlobalCleanup(Target = nameof(BattleFrame))]
    public void CleanupBattle() => _battle.Dispose();

    // As in ShellFrameBench: each frame as long as the wall-clock time since the last, so timers keep a real pace.
    [Benchmark(Description = "shell frame during a battle")]
    public void BattleFrame()
    {
        var now = Stopwatch.GetTimestamp();
        _battle.Frame(Stopwatch.GetElapsedTime(_last, now).TotalSeconds);
        _last = now;
    }

    [Benchmark(Description = "headless frame, 1,000 behaviours")]
    public void Frame() => _engine.Step(1.0 / 60);

    [Benchmark(OperationsPerInvoke = Calls, Description = "C# calls a Lua function by name")]
    public void CallByName()
    {
        for (var i = 0; i < Calls; i++)
        {
            _lua.Call("Score", i);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "the scripts' per-frame event")]
    public void FrameEvent()
    {
        var beats = _lua.Beats!;
        for (var i = 0; i < Calls; i++)
        {
            beats.Update(1.0 / 60, 1.0 / 60);
        }
    }

    private sealed class SeamConfig : ManualConfig
    {
        public SeamConfig()
        {
            var job = Job.Default.WithWarmupCount(6).WithIterationCount(30);
            AddJob(job.WithArguments([new MsBuildArgument("/p:QuillbrookNoDebugSeams=true")]).WithId("seams-compiled-out").AsBaseline());
            AddJob(job.WithId("seams-in-not-attached"));
            WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared));
            HideColumns("Arguments");
        }
    }
}
