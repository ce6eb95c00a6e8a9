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
/// state's counting, capped allocator against raw KeraLua's C allocator. (d) The time limit's price: a Lua-heavy call
/// (vector maths, tables, string building, a bound call per step) and the bound-call loop of (a), each in a state
/// without a limit (the floor) and in one with the shell's 3,000 ms. (e) A Lua loop reading a bound property, beside raw
/// KeraLua's userdata whose <c>__index</c> is a C function.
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
    private static readonly LuaFunction RawIndexFunction = RawIndex;

    private LuaRuntime _ours = null!;
    private LuaRuntime _limited = null!;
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

        _limited = new LuaRuntime { TimeLimitMs = 3000 };
        foreach (var state in new[] { _ours, _limited })
        {
            if (state == _limited)
            {
                state.Start();
                state.RegisterClass<Adder>("Adder")
                    .Method("Add", (a, c) => c.Return(a.Add(c.Int(0), c.Int(1))), LuaParam.Integer, LuaParam.Integer);
                state.SetGlobal("target", Target);
                state.DoString(LoopScript("target:Add(i, 2)"));
            }

            state.DoString(HeavyScript);
        }

        _raw = new KeraLua.Lua();
        _raw.Register("add", RawAddFunction);
        _raw.DoString(LoopScript("add(i, 2)") + CallTarget);

        // A property as raw KeraLua gives one: a userdata whose __index is a C function.
        _raw.NewUserData(8);
        _raw.NewTable();
        _raw.PushCFunction(RawIndexFunction);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("counter");
        _raw.DoString(LoopScript("counter.total").Replace("function run()", "function runIndex()"));
        _ours.DoString(LoopScript("counter.total").Replace("function run()", "function runTotal()"));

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
        _limited.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    // The floors call a chunk compiled once, as ours do: compiling per call would flatter the ratios.
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void RawKeraLuaFunction() => RawCall("run");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void BoundInstanceMethod() => _ours.Call("run");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void BoundMethodOfClassWithProperties() => _ours.Call("runProps");

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("e")]
    public void RawKeraLuaIndexFunction() => RawCall("runIndex");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("e")]
    public void BoundPropertyRead() => _ours.Call("runTotal");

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

    [Benchmark(Baseline = true), BenchmarkCategory("d")]
    public void LuaHeavyCallNoLimit() => _ours.Call("heavy");

    [Benchmark, BenchmarkCategory("d")]
    public void LuaHeavyCallWithLimit() => _limited.Call("heavy");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("d")]
    public void BoundMethodNoLimit() => _ours.Call("run");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("d")]
    public void BoundMethodWithLimit() => _limited.Call("run");

    // One call of the kind a busy frame makes: 500 steps of vector maths, a table, a string and a bound call.
    private const string HeavyScript = """
        function heavy()
          local p, v, acc = Vector3(0, 0, 0), Vector3(1, 2, 3), {}
          for i = 1, 500 do
            p = p + v * 0.5
            acc[#acc + 1] = { i = i, d = p:Magnitude() }
            if i % 50 == 0 then acc = { tostring(i) .. ":" .. #acc } end
            target:Add(i, 1)
          end
          return p.x
        end
        """;

    private const string ChurnScript =
        "function churn() local t for i = 1, 1000 do t = { x = i, name = 'n' .. i } end return t end";

    private const string CallTarget = "\nGame = { score = 0 } function Game.OnScore(n) Game.score = n end";

    private static string LoopScript(string call) =>
        $"function run() local s = 0 for i = 1, {Loop} do s = {call} end return s end";

    private void RawCall(string name)
    {
        _raw.GetGlobal(name);
        _raw.PCall(0, 0, 0);
    }

    private static int RawIndex(IntPtr state)
    {
        KeraLua.Lua.FromIntPtr(state).PushInteger(Target.Total);
        return 1;
    }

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
