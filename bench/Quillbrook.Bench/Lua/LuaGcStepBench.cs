using BenchmarkDotNet.Attributes;
using Quillbrook.Lua;

namespace Quillbrook.Bench.Lua;

/// <summary>
/// The collection step every frame runs (<see cref="LuaRuntime.CollectStep"/>) on a state holding about 500 KB of
/// live tables and closures, with a frame's worth of garbage made before each step: with the runtime's step size,
/// beside the same state at Lua's default step size (8 KB of work: a whole cycle of such a heap each time).
/// </summary>
[MemoryDiagnoser]
public class LuaGcStepBench
{
    private LuaRuntime _default = null!;
    private LuaRuntime _ours = null!;

    [GlobalSetup]
    public void Setup()
    {
        _default = Make("collectgarbage(\"incremental\", 0, 0, 13)");
        _ours = Make("");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _default.Dispose();
        _ours.Dispose();
    }

    [Benchmark(Baseline = true, Description = "frame step, Lua's default step size")]
    public void DefaultStep() => Frame(_default);

    [Benchmark(Description = "frame step, the runtime's step size")]
    public void RuntimeStep() => Frame(_ours);

    private static void Frame(LuaRuntime lua)
    {
        lua.Call("garbage");
        lua.CollectStep();
    }

    private static LuaRuntime Make(string setting)
    {
        var lua = new LuaRuntime();
        lua.Start();
        lua.DoString($$"""
            live = {}
            for i = 1, 1500 do live[i] = { x = i, y = i * 2, name = "n" .. i, f = function() return i end } end
            function garbage() local t = {} for j = 1, 8 do t[j] = { j } end end
            {{setting}}
            collectgarbage()
            """);
        return lua;
    }
}
