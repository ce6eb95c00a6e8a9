/*
 * Runs Lua code that would loop forever and checks that the runtime's time limit, or an interrupt,
 * gets control back to C#. The constructor starts one runtime with a short limit and hooks a
 * memory sink into the log, because frame events and callbacks report their errors there instead
 * of throwing. Tests enter the script through DoString, Call, a frame update and a function
 * reference, then look at the error text, the elapsed time and whether the runtime still works.
 */
using System.Diagnostics;
using Quillbrook.Engine.Logging;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

/// <summary>A script that never returns, in every shape the shell can call it, against the time limit.</summary>
[Collection(EngineCollection.Name)]
public sealed class TimeBudgetTests : IDisposable
{
    /// <summary>
    /// Milliseconds. Used as the limit, as the lower bound of the measured time, and divided by
    /// three for calls that must pass.
    /// </summary>
    private const int Limit = 150;
    private readonly LuaRuntime _lua = new() { TimeLimitMs = Limit };
    private readonly MemoryLogSink _log = new();

    public TimeBudgetTests()
    {
        Log.AddSink(_log);
        _lua.Start();
        _lua.OpenJsonModules();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _lua.Dispose();
    }

    public static TheoryData<string> Stuck => new()
    {
        "while true do end",
        "local n = 0 repeat n = n + 1 until false",
        "while true do pcall(function() while true do end end) end",
        "while true do pcall(pcall, function() while true do end end) end",
        "while true do xpcall(function() while true do end end, function() while true do end end) end",
        "coroutine.wrap(function() while true do end end)()",
        "while true do coroutine.resume(coroutine.create(function() while true do end end)) end",
        "local co = coroutine.wrap(function() coroutine.wrap(function() while true do pcall(error) end end)() end) while true do pcall(co) end",
        "local function f() return f() end f()",
        "while true do local ok = pcall(string.rep, 'x', 10) end",
        "while true do table.sort({ 3, 2, 1 }, function(a, b) while true do end end) end",
        "while true do xpcall(function() require('cjson').encode(print) end, function() while true do end end) end",
    };

    [Theory]
    [MemberData(nameof(Stuck))]
    public void A_call_that_runs_too_long_fails_in_the_script_and_no_pcall_holds_it_back(string body)
    {
        // Only defines the function, so the loop and the time measured below belong to the Call
        // alone.
        _lua.DoString($"function Stuck() {body} end", "Stuck.lua");
        var clock = Stopwatch.StartNew();

        var result = _lua.Call("Stuck");

        Assert.False(result.Ok);
        Assert.Contains($"script ran longer than {Limit} ms", result.Error);
        Assert.InRange(clock.ElapsedMilliseconds, Limit, 3000);
        // The stopped call must leave the runtime usable: a short script works, and so does a loop
        // of a million turns, which would fail if the spent limit still counted.
        Assert.Equal(3L, _lua.Evaluate("return 1 + 2"));
        Assert.Equal("done", _lua.Evaluate("local n = 0 for i = 1, 1e6 do n = n + i end return 'done'"));
    }

    [Fact]
    public void Every_way_in_is_limited()
    {
        var dofile = Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do end", "Main.lua"));
        Assert.StartsWith("Main.lua:1: script ran longer than", dofile.Message);

        _lua.DoString("function Tick() while true do end end UpdateBeat:Add(Tick) function Spin() while true do end end");
        _lua.Beats!.Update(0.016, 0.016);
        Assert.Contains(_log.Entries, e => e.Message.Contains("Lua frame event error") && e.Message.Contains("script ran longer than"));

        // Invoke returns false on a script error, so the reason has to be read from the log.
        using var callback = (LuaFunctionRef)_lua.GetGlobal("Spin")!;
        Assert.False(callback.Invoke());
        Assert.Contains(_log.Entries, e => e.Message.Contains("Lua callback error") && e.Message.Contains("script ran longer than"));
    }

    [Fact]
    public void The_limit_counts_each_call_from_CSharp_afresh()
    {
        // The sleep is spent inside C#, 50 ms a call. Five calls make 250 ms, past the limit of
        // 150, so a clock that ran on between calls would fail a later one.
        _lua.RegisterClass<TimeBudgetTests>("Clock").StaticMethod("Sleep", c => Thread.Sleep(c.Int(0)), Quillbrook.Lua.Binding.LuaParam.Integer);
        _lua.DoString("function Busy(ms) Clock.Sleep(ms) local n = 0 for i = 1, 1000 do n = n + i end end");

        // Together well past the limit, each call well inside it.
        for (int i = 0; i < 5; i++)
        {
            var result = _lua.Call("Busy", Limit / 3);
            Assert.True(result.Ok, result.Error);
        }
    }

    [Fact]
    public void Without_a_limit_a_long_call_runs_to_its_end()
    {
        _lua.TimeLimitMs = 0;

        Assert.Equal("done", _lua.Evaluate("local t = os.clock() while os.clock() - t < 0.4 do end return 'done'"));
    }

    [Fact]
    public async Task Interrupt_stops_a_stuck_call_from_another_thread_within_a_moment()
    {
        // With the limit off, Interrupt is the only thing that can end the loop.
        _lua.TimeLimitMs = 0;
        var clock = Stopwatch.StartNew();
        // DoString blocks the test's thread, so the interrupt has to come from another one, after
        // a delay that lets the script get into its loop.
        var stopper = Task.Run(async () =>
        {
            await Task.Delay(100);
            _lua.Interrupt();
        });

        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do pcall(function() while true do end end) end"));

        Assert.Contains("script stopped: the run is ending", e.Message);
        Assert.InRange(clock.ElapsedMilliseconds, 90, 1000);
        await stopper;
        // The interrupt stays in force: a later script is stopped too, though no limit is set and
        // nobody interrupts again.
        Assert.Contains("script stopped", Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do end")).Message);
    }
}
