/*
 * Exercises a LuaRuntime with no script loader: calling Lua functions by dotted name, error texts,
 * the memory limit, removed system functions, disposal and logging. Each test gets its own started
 * runtime and a memory log sink attached to the engine's static log. Call reports failure through
 * its result (Ok, Found, Error), while DoString throws LuaScriptException, and many tests end with
 * a small Evaluate to show that the state still works after the failure.
 */
using Quillbrook.Engine.Logging;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class RuntimeTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    private readonly MemoryLogSink _log = new();

    public RuntimeTests()
    {
        // The sink goes into a static log that outlives the test, so Dispose has to take it out
        // again; it is attached before Start so that startup messages are caught too.
        Log.AddSink(_log);
        _lua.Start();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _lua.Dispose();
    }

    [Fact]
    public void Dotted_name_reaches_a_nested_function_and_passes_arguments_of_every_kind()
    {
        _lua.DoString("""
            Game = { Rules = {} }
            function Game.Rules.Score(a, b, c, d, e, f) seen = { a, b, c, d, e, f } end
            function Top(x) seen = { x } end
            """);

        // The fifth argument is nil, which leaves a hole in `seen`. That is why the check below
        // loops from 1 to 6 instead of using the table's length, which Lua does not define for a
        // table with holes.
        Assert.True(_lua.Call("Game.Rules.Score", 7, 2.5, true, "txt", (object?)null, 9L).Ok);
        Assert.Equal("7|2.5|true|txt|nil|9", _lua.Evaluate("""
            local s = {} for i = 1, 6 do s[i] = tostring(seen[i]) end return table.concat(s, "|")
            """));
        Assert.True(_lua.Call("Top", 3).Ok);
        Assert.Equal(3L, _lua.Evaluate("return seen[1]"));
        // Four arguments leave e and f nil, so only four values are joined.
        Assert.True(_lua.CallWithArgs("Game.Rules.Score", 1, 2, 3, "text").Ok);
        Assert.Equal("1 2 3 text", _lua.Evaluate("return table.concat(seen, ' ')"));
    }

    [Fact]
    public void A_name_called_again_finds_what_it_names_now()
    {
        // Twenty names, more than the runtime keeps ready-made keys for, each called three rounds; between rounds the
        // functions, their tables and an __index table behind one of them are replaced.
        _lua.DoString("""
            hits = {}
            function Install(round)
              for i = 1, 20 do
                local t = { }
                t["F" .. i] = function(n) hits[#hits + 1] = round .. ":" .. i .. ":" .. n end
                _G["T" .. i] = (i == 20) and setmetatable({}, { __index = t }) or t
              end
            end
            """);
        for (var round = 1; round <= 3; round++)
        {
            // Install puts new tables and functions under the same names, and `hits` is emptied so
            // that it holds this round only.
            _lua.Evaluate($"Install({round}) hits = {{}} return 0");
            for (var i = 1; i <= 20; i++)
            {
                // In round 2, T3.F3 called with 30 must add "2:3:30". A function kept from an
                // earlier round would add that round's number instead.
                Assert.True(_lua.Call($"T{i}.F{i}", i * 10).Ok);
            }

            Assert.Equal(
                string.Join(",", Enumerable.Range(1, 20).Select(i => $"{round}:{i}:{i * 10}")),
                _lua.Evaluate("return table.concat(hits, ',')"));
        }

        // A nil table on the path, an empty part between two dots and an empty name all count as
        // not found rather than raising, and T2 still works afterwards.
        _lua.DoString("T1 = nil");
        Assert.False(_lua.Call("T1.F1", 1).Found);
        Assert.False(_lua.Call("T2..F2", 1).Found);
        Assert.False(_lua.Call("", 1).Found);
        Assert.True(_lua.Call("T2.F2", 5).Ok);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("Main.Over")]
    [InlineData("Missing.Table.Fn")]
    [InlineData("Main.notAFunction")]
    public void Missing_function_is_reported_and_the_runtime_goes_on(string name)
    {
        // With this table the cases cover a missing global, a missing field of an existing table,
        // a missing table along the path, and a field that holds a number instead of a function.
        _lua.DoString("Main = { notAFunction = 5 }");

        var result = _lua.Call(name, 1);

        Assert.False(result.Ok);
        Assert.False(result.Found);
        Assert.True(_log.Contains("Lua function not found: " + name));
        Assert.Equal(2L, _lua.Evaluate("return 1 + 1"));
    }

    [Fact]
    public void Raising_function_returns_its_error_with_chunk_line_and_traceback()
    {
        // `inner()` inside Fail is not a tail call, so Fail keeps its stack frame and can appear
        // in the traceback. Written as `return inner()`, it would lose that frame and the last
        // check would fail.
        _lua.DoString("""
            local function inner() error("boom") end
            function Fail() inner() end
            """, "Main.lua");

        var result = _lua.Call("Fail");

        Assert.False(result.Ok);
        // Found stays true for a function that raised, which tells this failure apart from a
        // missing name.
        Assert.True(result.Found);
        Assert.StartsWith("Main.lua:1: boom", result.Error);
        Assert.Contains("stack traceback:", result.Error);
        Assert.Contains("Main.lua:2: in function 'Fail'", result.Error);
        Assert.True(_lua.Call("print", "still here").Ok);
    }

    [Theory]
    [InlineData("x = = 1", "Bad.lua:1:")]
    [InlineData("\nlocal t = nil\nreturn t.field", "Bad.lua:3: attempt to index a nil value")]
    public void DoString_failure_carries_the_chunk_name_and_line(string source, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(source, "Bad.lua"));

        Assert.StartsWith(expected, e.Message);
        Assert.Equal(5L, _lua.Evaluate("return 5"));
    }

    [Fact]
    public void A_script_that_allocates_without_end_fails_at_the_memory_limit_and_the_state_goes_on()
    {
        // 16 << 20 is 16 MiB. Each loop round below keeps a string of more than 4096 bytes, so the
        // limit is reached before round 4096, far short of 1e9.
        _lua.MemoryLimitBytes = 16 << 20;
        var held = _lua.MemoryBytes;
        Assert.InRange(held, 1, 1 << 20);
        Assert.Equal(held, (long)_lua.MemoryKilobytes * 1024, 1024.0);   // the allocator's count is Lua's own

        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(
            "hoard = {} for i = 1, 1e9 do hoard[i] = string.rep('x', 4096) .. i end", "Hoard.lua"));

        Assert.Contains("not enough memory", e.Message);
        // The hoard is still held by a global, so the count stays above the starting value, yet
        // never past the limit.
        Assert.InRange(_lua.MemoryBytes, held, 16 << 20);

        // What the script holds can be let go, and the state runs scripts again.
        _lua.DoString("hoard = nil collectgarbage()");
        // After the collection the count may lie at most 256 KiB above where it began.
        Assert.InRange(_lua.MemoryBytes, 1, held + (256 << 10));
        Assert.Equal(5L, _lua.Evaluate("return #string.rep('x', 5)"));
    }

    [Fact]
    public void Scripts_cannot_reach_the_operating_system()
    {
        Assert.Equal(
            "nil|nil|nil|2",
            _lua.Evaluate("return tostring(os.execute) .. '|' .. tostring(io.popen) .. '|' .. tostring(package.loadlib) .. '|' .. #package.searchers"));
        Assert.NotNull(_lua.Evaluate("return os.time()"));
    }

    [Fact]
    public void Dispose_twice_is_harmless_and_calls_after_it_fail_softly()
    {
        _lua.Dispose();
        _lua.Dispose();

        // After disposal Call reports failure in its result, while DoString throws.
        Assert.False(_lua.Call("Anything").Ok);
        Assert.Throws<ObjectDisposedException>(() => _lua.DoString("x = 1"));
    }

    [Fact]
    public void Disposing_from_inside_a_script_call_closes_the_state_once_the_call_returns()
    {
        // The script disposes the runtime while its own call is still on the Lua stack. `after =
        // 1` still needs the state, so closing has to wait until Quit returns, and Ok being true
        // shows that Quit ran to its end.
        _lua.RegisterClass<LuaRuntime>("Runtime").Method("Close", (r, _) => r.Dispose());
        _lua.SetGlobal("rt", _lua);
        _lua.DoString("function Quit() rt:Close() after = 1 end function Later() end");

        var result = _lua.Call("Quit");

        Assert.True(result.Ok);
        Assert.True(_lua.IsDisposed);
        Assert.False(_lua.Call("Later").Ok);
        _lua.Dispose();
    }

    [Fact]
    public void Print_and_Debugger_write_to_the_engine_log()
    {
        _lua.DoString("print('a', 1, nil, true) Debugger.LogWarning('careful') Debugger.LogError('bad')");

        // print joins its arguments with tabs, as standard Lua does, and logs them as one Info
        // entry.
        Assert.Contains((LogLevel.Info, "a\t1\tnil\ttrue"), _log.Entries);
        Assert.Contains((LogLevel.Warning, "careful"), _log.Entries);
        Assert.Contains((LogLevel.Error, "bad"), _log.Entries);
    }
}
