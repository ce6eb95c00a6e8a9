using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Quillbrook.Lua;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Bench.Lua;

/// <summary>
/// (a) A Lua loop calling a C# method with two integers: our binding, raw KeraLua (the floor) and
/// NLua's reflection binding. (b) C# calling a Lua function by dotted name with one integer: our
/// runtime against raw KeraLua GetGlobal/GetField/PCall. (c) A Lua loop making small tables and strings: our
/// state's counting, capped allocator against raw KeraLua's C allocator.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaCallBench
{
    private const int Loop = 1000;

    private static readonly Adder Target = new();

    // Kept in a static field: Lua holds only the native pointer of the delegate.
    private static readonly LuaFunction RawAddFunction = RawAdd;

    private LuaRuntime _ours = null!;
    private KeraLua.Lua _raw = null!;
    private NLua.Lua _nlua = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaRuntime();
        _ours.Start();
        _ours.RegisterClass<Adder>("Adder")
            .Method("Add", (a, c) => c.Return(a.Add(c.Int(0), c.Int(1))), LuaParam.Integer, LuaParam.Integer);
        _ours.RegisterClass<Counter>("Counter")
            .Method("Add", (a, c) => c.Return(a.Add(c.Int(0), c.Int(1))), LuaParam.Integer, LuaParam.Integer)
            .Property("total", (a, c) => c.Return(a.Total));
        _ours.SetGlobal("target", Target);
        _ours.SetGlobal("counter", new Counter());
        _ours.DoString(LoopScript("target:Add(i, 2)") + CallTarget);
        _ours.DoString(LoopScript("counter:Add(i, 2)").Replace("function run()", "function runProps()"));

        _raw = new KeraLua.Lua();
        _raw.Register("add", RawAddFunction);
        _raw.DoString(LoopScript("add(i, 2)") + CallTarget);

        _ours.DoString(ChurnScript);
        _raw.DoString(ChurnScript);

        _nlua = new NLua.Lua();
        _nlua["target"] = Target;
        _nlua.DoString(LoopScript("target:Add(i, 2)"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void RawKeraLuaFunction() => _raw.DoString("run()");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void BoundInstanceMethod() => _ours.Call("run");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void BoundMethodOfClassWithProperties() => _ours.Call("runProps");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void NLuaReflectionMethod() => _nlua.GetFunction("run").Call();

    [Benchmark(Baseline = true), BenchmarkCategory("b")]
    public void RawGetGlobalPCall()
    {
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "OnScore");
        _raw.PushInteger(++_i);
        _raw.PCall(1, 0, 0);
        _raw.Pop(1);
    }

    [Benchmark, BenchmarkCategory("b")]
    public void RuntimeCallByDottedName() => _ours.Call("Game.OnScore", ++_i);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("c")]
    public void RawKeraLuaAllocator()
    {
        _raw.GetGlobal("churn");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("c")]
    public void CountingAllocator() => _ours.Call("churn");

    private const string ChurnScript =
        "function churn() local t for i = 1, 1000 do t = { x = i, name = 'n' .. i } end return t end";

    private const string CallTarget = "\nGame = { score = 0 } function Game.OnScore(n) Game.score = n end";

    private static string LoopScript(string call) =>
        $"function run() local s = 0 for i = 1, {Loop} do s = {call} end return s end";

    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(Target.Add((int)l.ToInteger(1), (int)l.ToInteger(2)));
        return 1;
    }

    /// <summary>The C# method every binding calls.</summary>
    public class Adder
    {
        public long Total { get; private set; }

        public int Add(int a, int b)
        {
            Total += a;
            return a + b;
        }
    }

    /// <summary>The same method on a class that also has a property (its __index is a function).</summary>
    public sealed class Counter : Adder;
}
