/*
 * Drives bound C# methods into failures from Lua and checks that both sides stay usable. The
 * constructor registers Vault, whose bodies enter its lock through Hold, and defines a script
 * function, attempt, that runs a call under pcall and joins the outcome into one text. After a
 * call the tests compare that text, then Vault's two counters, whether its lock is free and, in
 * places, the height of the Lua stack. Further tests cover the memory cap, disposal in the middle
 * of a call, and use after disposal.
 */
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Binding;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

/// <summary>
/// The boundary between scripts and C#: whatever a script does to a bound call, no Lua error unwinds through its
/// managed frames. Each bound body here holds a lock inside try/finally, the shape that a skipped frame would break.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BoundaryTests : IDisposable
{
    /// <summary>
    /// 24 MiB, or 25,165,824 bytes: enough for the runtime and the setup, and little enough for the
    /// scripts below to exceed quickly.
    /// </summary>
    private const long Cap = 24 << 20;
    private readonly LuaRuntime _lua = new();
    private readonly MemoryLogSink _log = new();
    private readonly Vault _vault = new();

    public BoundaryTests()
    {
        Log.AddSink(_log);
        _lua.Start();
        _lua.OpenJsonModules();
        // Each body takes the lock before it does anything that can fail, so an exit that skipped
        // the using scope would leave Finallies behind Entered.
        _lua.RegisterClass<Vault>("Vault")
            .Method("Throw", (v, c) =>
            {
                using var held = v.Hold();
                throw new InvalidOperationException("vault jammed");
            })
            .Method("Move", (v, c) =>
            {
                using var held = v.Hold();
                v.Seen = c.Vector3(0).ToString();
            }, LuaParam.Table)
            .Method("Paint", (v, c) =>
            {
                using var held = v.Hold();
                v.Seen = c.Color(0).ToString();
            }, LuaParam.Table)
            .Method("Big", (v, c) =>
            {
                using var held = v.Hold();
                c.Return(new string('x', c.Int(0)));
            }, LuaParam.Integer)
            .Method("Many", (v, c) =>
            {
                using var held = v.Hold();
                var items = new string[c.Int(0)];
                for (int i = 0; i < items.Length; i++)
                {
                    items[i] = "item " + i;
                }

                c.ReturnList(items);
            }, LuaParam.Integer)
            .Method("Call", (v, c) =>
            {
                using var held = v.Hold();
                c.Return(c.Function(0)!.Invoke());
            }, LuaParam.Function)
            .Method("Text", (v, c) =>
            {
                using var held = v.Hold();
                c.Return(c.String(0));
            }, LuaParam.Any)
            .Method("Close", (v, c) =>
            {
                using var held = v.Hold();
                c.Runtime.Dispose();
            })
            .Method("Mix", (v, c) =>
            {
                using var held = v.Hold();
                v.Seen = $"{c.Int(0)}|{c.Bool(1)}|{ReferenceEquals(c.Object<Vault>(2), v)}|{c.Vector3(3)}|{c.Color(4)}";
            }, LuaParam.Integer, LuaParam.Boolean, LuaParam.Object<Vault>(), LuaParam.Table, LuaParam.Table)
            .Property("seen", (v, c) =>
            {
                using var held = v.Hold();
                c.Return(v.Seen);
            })
            .Property("jammed", (v, c) =>
            {
                // A value is returned before the exception, to show that the error wins and "half"
                // does not reach the script.
                using var held = v.Hold();
                c.Return("half");
                throw new InvalidOperationException("vault jammed");
            });
        _lua.SetGlobal("vault", _vault);
        // The table raises for any missing field, so a lookup that honoured metamethods would fail
        // on g, b or a. The function sets last only after pcall has come back, which proves that
        // the script itself went on.
        _lua.DoString("""
            raising = setmetatable({ x = 1, y = 2, z = 3, r = 0.5 }, { __index = function() error("metamethod ran") end })
            function attempt(f, ...)
              local ok, e = pcall(f, ...)
              last = "reached"
              return tostring(ok) .. "|" .. tostring(e)
            end
            """);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _lua.Dispose();
    }

    /// <summary>
    /// Expected texts read "ok|value". A callback's error does not spread: Invoke returns false,
    /// Call hands that on, and the row reads "true|false". A coroutine's failure looks the same,
    /// because resume returns false instead of raising. A failing __tostring gives nil.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "vault:Throw()", "false|B.lua:1: Vault.Throw: vault jammed" },
        { "vault:Move(raising)", "true|nil" },
        { "vault:Paint(raising)", "true|nil" },
        { "vault:Move(setmetatable({}, { __index = function() error('no') end }))", "true|nil" },
        { "vault:Call(function() error('inner') end)", "true|false" },
        { "vault:Text(setmetatable({}, { __tostring = function() error('no') end }))", "true|nil" },
        { "print(setmetatable({}, { __tostring = function() error('no') end }), vault)", "true|nil" },
        { "vault:Mix(1, true, io.stdout, {}, {})", "false|B.lua:1: invalid arguments to method: Vault.Mix" },
        { "vault.Throw(io.stdout)", "false|B.lua:1: invalid arguments to method: Vault.Throw" },
        { "(function() vault.seen = 1 end)()", "false|B.lua:1: Vault.seen is read-only" },
        { "vault.jammed", "false|B.lua:1: Vault.jammed: vault jammed" },
        { "coroutine.resume(coroutine.create(function() return vault.jammed end))", "true|false" },
        { "vault.nothing", "true|nil" },
        { "vault[vault]", "true|nil" },
        { "vault[0 / 0]", "true|nil" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_script_sees_the_error_the_finally_ran_and_the_lock_is_free(string call, string expected)
    {
        // The call becomes a return expression, which is why the row with an assignment, a
        // statement in Lua, wraps it in a function of its own.
        var result = _lua.Evaluate($"return attempt(function() return {call} end)", "B.lua");

        Assert.Equal(expected, result);
        Assert.Equal("reached", _lua.GetGlobal("last"));
        // Equal counts mean that each body entered has also left through its scope.
        Assert.Equal(_vault.Entered, _vault.Finallies);
        Assert.True(_vault.IsFree());
        // Nothing may stay on the stack after a call, whether it failed or not; leftovers would
        // pile up over many calls.
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void A_raising_argument_table_is_read_raw()
    {
        _lua.DoString("vault:Move(raising)");
        Assert.Equal("<1, 2, 3>", _vault.Seen);
        _lua.DoString("vault:Paint(raising)");
        // Only r is set, so g and b fall back to 0 and a to 1, and the raising metamethod is not
        // consulted.
        Assert.Equal("<0.5, 0, 0, 1>", _vault.Seen);
    }

    /// <summary>
    /// The five parameters have different kinds, so a shifted index would show in the text. The
    /// second row adds the defaults: nil gives no object, and missing fields read as 0, except for
    /// alpha, which is 1.
    /// </summary>
    [Theory]
    [InlineData("vault:Mix(1, true, vault, Vector3(1, 2, 3), Color(0.5, 0.25, 1, 0.75))", "1|True|True|<1, 2, 3>|<0.5, 0.25, 1, 0.75>")]
    [InlineData("vault:Mix(7, false, nil, { x = 4 }, { r = 1 })", "7|False|False|<4, 0, 0>|<1, 0, 0, 1>")]
    public void Every_argument_is_read_from_its_own_slot(string call, string expected)
    {
        _lua.DoString(call);

        Assert.Equal(expected, _vault.Seen);
    }

    /// <summary>
    /// The cap is hit in different places: one 40 MiB string, a list of two million strings, JSON
    /// decoding and JSON encoding. The last builds its text from six passes over one table, about 6
    /// × 300,000 × 19 = 34 million characters, although the table itself is stored once.
    /// </summary>
    [Theory]
    [InlineData("return vault:Big(40 * 1024 * 1024)")]
    [InlineData("return vault:Many(2000000)")]
    [InlineData("return require('cjson').decode('[' .. string.rep('\"abcdefghijklmnop\",', 600000) .. '1]')")]
    [InlineData("local t = {} for i = 1, 300000 do t[i] = 'abcdefghijklmnop' end return require('cjson').encode({ t, t, t, t, t, t })")]
    public void Running_out_of_memory_inside_a_bound_call_is_reported_after_it_returns_and_the_cap_holds(string call)
    {
        _lua.MemoryLimitBytes = Cap;

        var result = _lua.Evaluate($"return attempt(function() {call} end)", "M.lua");

        Assert.Equal("reached", _lua.GetGlobal("last"));
        // Only the end is compared, because the text begins with attempt's "false|" and may carry
        // a position.
        Assert.EndsWith("not enough memory", (string)result!);
        Assert.Equal(_vault.Entered, _vault.Finallies);
        Assert.True(_vault.IsFree());
        // A full collection comes first, so that the measurement counts what is really still held
        // and not garbage from the failed call.
        _lua.DoString("collectgarbage()");
        Assert.True(_lua.MemoryBytes < Cap, $"{_lua.MemoryBytes} bytes held after a full collection");
        // A plain Lua loop must still run into the cap, so reporting the earlier failure has not
        // switched the limit off.
        Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(() => _lua.DoString("local t = {} for i = 1, 1e8 do t[i] = i end")).Message);
        Assert.Equal(3L, _lua.Evaluate("return 1 + 2"));
    }

    /// <summary>
    /// Both ways of loading a script are covered: text handed over from C# and a file found by
    /// require.
    /// </summary>
    [Theory]
    [InlineData("DoString")]
    [InlineData("require")]
    public void Compiling_a_huge_script_stops_at_the_cap(string how)
    {
        var dir = Directory.CreateTempSubdirectory("qb-huge-").FullName;
        try
        {
            // Two million entries of 8 characters make 16 million characters, which is less than
            // the cap, so it is the compiling on top of the text that runs out.
            var source = "return { " + string.Concat(Enumerable.Repeat("{1,'a'},", 2_000_000)) + "}";
            File.WriteAllText(Path.Combine(dir, "Huge.lua"), source);
            // Lets require 'Huge' find the Huge.lua written above.
            _lua.Loader.AddSearchDirectory(dir);
            _lua.MemoryLimitBytes = Cap;

            var e = Assert.Throws<LuaScriptException>(() =>
            {
                if (how == "DoString")
                {
                    _lua.DoString(source);
                }
                else
                {
                    _lua.DoString("require 'Huge'");
                }
            });

            Assert.Contains("not enough memory", e.Message);
            Assert.True(_lua.MemoryBytes <= Cap, $"{_lua.MemoryBytes} bytes held past the {Cap}-byte cap");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Safe_json_returns_the_memory_error_as_text()
    {
        _lua.MemoryLimitBytes = Cap;

        // The safe module returns nil and a message where the plain one raises. The message
        // carries no position, so the whole text can be compared.
        Assert.Equal("nil|not enough memory", _lua.Evaluate("""
            local v, e = require("cjson.safe").decode('[' .. string.rep('"abcdefghijklmnop",', 600000) .. '1]')
            return tostring(v) .. "|" .. e
            """));
    }

    [Fact]
    public void Disposing_from_a_bound_body_or_a_callback_closes_the_state_after_the_outermost_call()
    {
        // The script goes on after Close, so the Lua state must stay open until the outermost call
        // has returned, even though disposal was requested inside it.
        _lua.DoString("function onTap() vault:Close() tapped = true end");
        using var callback = (LuaFunctionRef)_lua.GetGlobal("onTap")!;

        // The call that asked for disposal still counts as a success; only later ones are refused.
        Assert.True(callback.Invoke());
        Assert.True(_lua.IsDisposed);
        Assert.False(callback.Invoke());
        Assert.Equal(_vault.Entered, _vault.Finallies);

        // The same again with the frame event as the outermost call. Both runtimes use one vault,
        // so its counters run on and the final comparison covers both parts.
        using var other = new LuaRuntime();
        other.Start();
        other.RegisterClass<Vault>("Vault").Method("Close", (v, c) =>
        {
            using var held = v.Hold();
            c.Runtime.Dispose();
        });
        other.SetGlobal("vault", _vault);
        other.DoString("UpdateBeat:Add(function() vault:Close() end) UpdateBeat:Add(function() second = true end)");
        other.Beats!.Update(0.016, 0.016);
        Assert.True(other.IsDisposed);
        // Beats may be null once the runtime is closed; if it is not, the update must do no harm
        // to the closed state.
        other.Beats?.Update(0.016, 0.016);
        Assert.Equal(_vault.Entered, _vault.Finallies);
    }

    /// <summary>
    /// The rows show three kinds of answer: members that run code or change the runtime throw
    /// ObjectDisposedException, calls by name report a result that is not Ok, and queries and
    /// maintenance give false or zero or do nothing.
    /// </summary>
    public static TheoryData<string, Action<LuaRuntime>> AfterDispose => new()
    {
        { "DoString", r => Assert.Throws<ObjectDisposedException>(() => r.DoString("x = 1")) },
        { "DoFile", r => Assert.Throws<ObjectDisposedException>(() => r.DoFile("Main")) },
        { "Evaluate", r => Assert.Throws<ObjectDisposedException>(() => r.Evaluate("return 1")) },
        { "GetGlobal", r => Assert.Throws<ObjectDisposedException>(() => r.GetGlobal("x")) },
        { "SetGlobal", r => Assert.Throws<ObjectDisposedException>(() => r.SetGlobal("x", 1)) },
        { "RegisterClass", r => Assert.Throws<ObjectDisposedException>(() => r.RegisterClass<Vault>("V")) },
        { "OpenJsonModules", r => Assert.Throws<ObjectDisposedException>(r.OpenJsonModules) },
        { "MemoryLimitBytes", r => Assert.Throws<ObjectDisposedException>(() => r.MemoryLimitBytes = 1 << 20) },
        { "Start", r => Assert.Throws<ObjectDisposedException>(r.Start) },
        { "Call", r => Assert.False(r.Call("f", 1).Ok) },
        { "CallWithArgs", r => Assert.False(r.CallWithArgs("f", 1, "a").Ok) },
        { "HasFunction", r => Assert.False(r.HasFunction("f")) },
        { "CollectStep", r => r.CollectStep() },
        { "MemoryKilobytes", r => Assert.Equal(0, r.MemoryKilobytes) },
        { "MemoryBytes", r => Assert.Equal(0, r.MemoryBytes) },
        { "Interrupt", r => r.Interrupt() },
    };

    [Theory]
    [MemberData(nameof(AfterDispose))]
    public void Every_call_after_Dispose_fails_without_reaching_the_closed_state(string what, Action<LuaRuntime> call)
    {
        var lua = new LuaRuntime();
        lua.DoString("function f() end");
        // Taken while the state is open, so that a reference which outlives its runtime can be
        // tried as well.
        var held = (LuaFunctionRef)lua.GetGlobal("f")!;
        lua.Dispose();

        call(lua);

        Assert.False(held.Invoke(), what);
        // Disposing the leftover reference must not throw, although its Lua state is gone.
        held.Dispose();
    }

    [Fact]
    public void A_failing_call_leaves_the_stack_as_it_found_it()
    {
        // The failures below take different ways out: an error in a named function, a missing
        // function, a raising chunk, text that does not compile, and a runtime error in an
        // expression.
        _lua.DoString("function bad() error('x') end function good() end");

        Assert.False(_lua.Call("bad", 1, "a").Ok);
        Assert.False(_lua.Call("missing").Found);
        Assert.False(_lua.CallWithArgs("bad", 1, 2, 3).Ok);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("error('y')"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("syntax error here"));
        Assert.Throws<LuaScriptException>(() => _lua.Evaluate("return nil + 1"));
        Assert.True(_lua.HasFunction("good"));
        Assert.Null(_lua.GetGlobal("nothing"));
        // From here on a normal lookup of an undefined global would raise. GetGlobal and Call must
        // still report it as missing, without an error and without leaving anything on the stack.
        _lua.DoString("setmetatable(_G, { __index = function() error('globals are guarded') end })");
        Assert.Null(_lua.GetGlobal("nothing"));
        Assert.False(_lua.Call("nothing").Found);

        Assert.Equal(0, _lua.StackTop);
    }

    /// <summary>A bound object whose bodies take a lock and count their finally blocks.</summary>
    public sealed class Vault
    {
        /// <summary>
        /// Private, so that it is taken only through Hold and IsFree and the counters stay in step
        /// with it.
        /// </summary>
        private readonly object _gate = new();

        public string Seen { get; set; } = "";

        public int Entered { get; private set; }

        public int Finallies { get; private set; }

        /// <summary>Takes the lock; disposing the scope (a finally block) counts and releases it.</summary>
        public Scope Hold()
        {
            // The count goes up once the lock is held, so Entered counts bodies that really got
            // in. The returned scope owns the lock, and the caller must dispose it on the same
            // thread.
            Monitor.Enter(_gate);
            Entered++;
            return new Scope(this);
        }

        public bool IsFree()
        {
            bool free = false;
            // A monitor can be entered again by the thread that holds it, so a try on the test's
            // own thread would succeed even with the lock left behind. Only another thread can
            // tell.
            var probe = new Thread(() =>
            {
                free = Monitor.TryEnter(_gate);
                if (free)
                {
                    Monitor.Exit(_gate);
                }
            });
            probe.Start();
            // Waiting for the thread to end makes sure its result is written before it is read.
            probe.Join();
            return free;
        }

        /// <summary>
        /// A ref struct cannot be boxed or stored on the heap, which keeps the scope within the
        /// body that opened it.
        /// </summary>
        public readonly ref struct Scope(Vault vault)
        {
            public void Dispose()
            {
                // Counted before the release, so both counters change only while the lock is held.
                vault.Finallies++;
                Monitor.Exit(vault._gate);
            }
        }
    }
}
