using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Bench;

/// <summary>
/// The shell's script surface in a booted battle: (a) a Lua loop calling <c>GameRoot</c> members through the shell's
/// registrations, beside raw KeraLua calling a registered C# function; (b) C# calling the package's
/// <c>Main.UpdateScore</c> the way a relayed score does, beside raw KeraLua GetGlobal/GetField/PCall with the same
/// four arguments.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ShellScriptBench
{
    private const int Loop = 1000;

    // Kept in a static field: Lua holds only the native pointer of the delegate.
    private static readonly KeraLua.LuaFunction RawGameIdFunction = RawGameId;

    private const string Script = """
        Main = { opponent = 0 }
        function Main.UpdateScore(gameId, score, status, msg) Main.opponent = score end
        function Main.SetUpScoreCount(ticks) end
        function Main.SetHasTime(seconds) end
        function Main.Over() end
        """;

    private ShellBattle _battle = null!;
    private LuaSvc _lua = null!;
    private KeraLua.Lua _raw = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _battle = ShellBattle.StartAsync(script: Script).GetAwaiter().GetResult();
        _lua = LuaSvc.Instance ?? throw new InvalidOperationException("no Lua service in the booted shell");
        _lua.DoString(Loops("root:GetGameId()", "runGameId") + Loops("root:GetBannerHeight(50)", "runBanner"));

        _raw = new KeraLua.Lua();
        _raw.Register("getGameId", RawGameIdFunction);
        _raw.DoString(Loops("getGameId()", "run").Replace("local root = GameRoot.Instance ", "") + Script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _battle.Dispose();
    }

    // The floor calls a chunk compiled once, as the shell's calls do: compiling per call would flatter the ratios.
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void RawKeraLuaFunction()
    {
        _raw.GetGlobal("run");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void GameRootGetGameId() => _lua.luaState.Call("runGameId");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("a")]
    public void GameRootGetBannerHeight() => _lua.luaState.Call("runBanner");

    [Benchmark(Baseline = true), BenchmarkCategory("b")]
    public void RawUpdateScorePCall()
    {
        _raw.GetGlobal("Main");
        _raw.GetField(-1, "UpdateScore");
        _raw.PushInteger(7);
        _raw.PushInteger(++_i);
        _raw.PushInteger(1);
        _raw.PushString("");
        _raw.PCall(4, 0, 0);
        _raw.Pop(1);
    }

    [Benchmark, BenchmarkCategory("b")]
    public void CallLuaFunctionUpdateScore() => _lua.CallLuaFunction("Main.UpdateScore", 7, ++_i, 1, "");

    private static string Loops(string call, string name) =>
        $"function {name}() local root = GameRoot.Instance local s = 0 for i = 1, {Loop} do s = {call} end return s end\n";

    private static int RawGameId(IntPtr state)
    {
        KeraLua.Lua.FromIntPtr(state).PushInteger(7);
        return 1;
    }
}
