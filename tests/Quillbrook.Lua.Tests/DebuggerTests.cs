/*
 * Plays a debug client against a script debugger over its loopback port and checks both what the
 * client is told and what the Lua state holds afterwards. Most tests give Session two halves: a
 * client conversation, run on a worker task, and the scripts, run on the test thread. A stop holds
 * the test thread inside the script until the client sends continue, so the order of requests in
 * the client half decides how far the scripts get. Tests of flooding or malformed traffic write to
 * a raw socket instead.
 */
using System.Text.Json.Nodes;
using Quillbrook.Lua.Debugging;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

/// <summary>
/// A real debug session over loopback: the test thread runs the scripts (the main thread's part) while a
/// DAP client on another thread attaches, stops them and reads them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DebuggerTests : IDisposable
{
    /// <summary>
    /// The client names the script by this full path while the tests load it as plain "game.lua",
    /// so breakpoints only hit if the debugger matches the two without needing equal strings.
    /// </summary>
    private const string GamePath = "/authors/pkg/lua/game.lua";

    private readonly LuaRuntime _lua = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must read the real one from
    /// _debugger.Port.
    /// </summary>
    private readonly ScriptDebugger _debugger = ScriptDebugger.Listen(0);

    public DebuggerTests()
    {
        _lua.Start();
        _debugger.Attach(_lua);
    }

    public void Dispose()
    {
        // The debugger goes first, while the runtime it is attached to still exists.
        _debugger.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Builds the breakpoint list of a setBreakpoints request: Lines(3) gives [{"line":3}].
    /// </summary>
    private static JsonArray Lines(params int[] lines) => [.. lines.Select(l => (JsonNode)new JsonObject { ["line"] = l })];

    // The client's side runs on a worker; the scripts run here once the client has configured the session.
    private void Session(Action<DapClient> client, Action scripts)
    {
        // A failed assertion in the client half does not surface here: it stays in the task until
        // the end of Session. The client is disposed as soon as its half returns, so nobody is
        // left to answer a later stop.
        var conversation = Task.Run(() =>
        {
            using var c = DapClient.Connect(_debugger.Port);
            client(c);
        });
        // The second argument turns false once the worker has ended, so a client that fails early
        // need not cost the whole 20 seconds.
        Assert.True(_debugger.WaitForClient(TimeSpan.FromSeconds(20), () => !conversation.IsCompleted), "the client never configured the session");
        scripts();

        // Frames go on as the frame loop would run them: the debugger is pumped once a frame.
        while (!conversation.IsCompleted)
        {
            // When the scripts half is empty or already done, this is what answers the client's
            // requests. Without it the worker would wait for a reply and the loop would never see
            // it complete.
            _debugger.Pump();
            Thread.Sleep(5);
        }

        // The task is complete by now, so this does not block. It rethrows the client's failure on
        // the test thread, as itself and not wrapped in an AggregateException.
        conversation.GetAwaiter().GetResult();
    }

    // The runtime raises failed bound calls and time-outs through a hook of its own, in the same slot: the debugger
    // must get the slot back after each, or breakpoints go deaf for the rest of the session.
    [Fact]
    public void Breakpoints_still_stop_after_a_time_out_and_a_failed_bound_call_borrowed_the_hook()
    {
        _lua.RegisterClass<DebuggerTests>("Probe").StaticMethod("Fail", _ => throw new InvalidOperationException("boom"));
        _lua.TimeLimitMs = 300;
        Session(
            c =>
            {
                c.Start((GamePath, Lines(3)));
                Assert.Equal("exception", (string)c.WaitEvent("stopped")["reason"]!); // the time-out, uncaught
                c.Request("continue", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("breakpoint", (string)c.WaitEvent("stopped")["reason"]!);
                Assert.Equal(3, c.TopFrame().Line);
                c.Request("continue", new JsonObject { ["threadId"] = 1 });
            },
            () =>
            {
                // Another chunk name keeps the game.lua breakpoint out of this step. The exception
                // reaches Assert.Throws only after the client has continued from the exception
                // stop.
                var timedOut = Assert.Throws<LuaScriptException>(() => _lua.DoString("while true do end", "spin.lua"));
                Assert.Contains("script ran longer than 300 ms", timedOut.Message);
                // pcall catches the bound call's failure, so it makes no stop of its own and the
                // next one the client sees is the breakpoint.
                _lua.DoString("local ok, e = pcall(Probe.Fail)\nfailed = tostring(e)\nafter = 1", "game.lua");
            });

        Assert.Equal(1L, _lua.GetGlobal("after"));
        Assert.Contains("boom", (string)_lua.GetGlobal("failed")!);
    }

    [Fact]
    public void Breakpoint_set_before_the_script_loads_stops_there_and_shows_locals_upvalues_table_fields_steps_and_evaluates()
    {
        const string game = """
            local player = { name = "bob", score = 40 }
            local bonus = 0
            local function bump(p, n)
              local total = p.score + n + bonus
              p.score = total
              return total
            end
            result = bump(player, 2)
            after = result + 1
            """;
        Session(
            c =>
            {
                c.Start((GamePath, Lines(8)));
                var stop = c.WaitEvent("stopped");
                Assert.Equal("breakpoint", (string)stop["reason"]!);
                Assert.Equal((8, "main chunk"), (c.TopFrame().Line, c.TopFrame().Name));

                c.Request("stepIn", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("step", (string)c.WaitEvent("stopped")["reason"]!);
                var (frame, line, name) = c.TopFrame();
                Assert.Equal((4, "bump"), (line, name));
                var trace = c.Request("stackTrace", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("game.lua", (string)trace["stackFrames"]![0]!["source"]!["name"]!);
                Assert.Equal(8, (int)trace["stackFrames"]![1]!["line"]!);

                var locals = c.Scope(frame, "Locals");
                Assert.Equal("2", (string)locals["n"]["value"]!);
                // bonus is a local of the main chunk that bump captures, so it is listed under
                // Upvalues and not under Locals.
                Assert.Equal("0", (string)c.Scope(frame, "Upvalues")["bonus"]["value"]!);
                var fields = c.Variables((int)locals["p"]["variablesReference"]!);
                // Values are shown as Lua would write them: strings keep their quotes, numbers
                // stand bare.
                Assert.Equal("\"bob\"", (string)fields["name"]["value"]!);
                Assert.Equal("40", (string)fields["score"]["value"]!);

                Assert.Equal("84", (string)c.Request("evaluate", new JsonObject { ["expression"] = "(p.score + n + bonus) * 2", ["frameId"] = frame })["result"]!);

                // Over the next line, then out of bump into the main chunk.
                c.Request("next", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("step", (string)c.WaitEvent("stopped")["reason"]!);
                Assert.Equal(5, c.TopFrame().Line);
                Assert.Equal("42", (string)c.Scope(c.TopFrame().Id, "Locals")["total"]["value"]!);
                c.Request("stepOut", new JsonObject { ["threadId"] = 1 });
                c.WaitEvent("stopped");
                var (outer, outerLine, _) = c.TopFrame();
                Assert.Equal(9, outerLine);
                Assert.Equal("42", (string)c.Scope(outer, "Globals")["result"]["value"]!);
                c.Request("continue", new JsonObject { ["threadId"] = 1 });
            },
            () => _lua.DoString(game, "game.lua"));

        Assert.Equal(43L, _lua.GetGlobal("after"));
        Assert.False(_lua.IsPaused);
        Assert.True(_lua.PausedTime > TimeSpan.Zero);
    }

    /// <summary>
    /// The breakpoint sits in a loop over 1 to 10, and the first stop tells which pass was picked.
    /// Hits count only passes where the condition holds: with "i % 2 == 0" and "3" they are 2, 4,
    /// 6, so it stops at 6. "&gt;=4" first stops on the fourth pass and "%5" on the fifth.
    /// </summary>
    [Theory]
    [InlineData("i % 2 == 0", "3", 6)]
    [InlineData(null, ">=4", 4)]
    [InlineData("i > 7", null, 8)]
    [InlineData(null, "%5", 5)]
    public void Conditions_and_hit_counts_pick_the_iteration(string? condition, string? hits, int expected)
    {
        var bp = new JsonObject { ["line"] = 2 };
        if (condition is not null)
        {
            bp["condition"] = condition;
        }

        if (hits is not null)
        {
            bp["hitCondition"] = hits;
        }

        Session(
            c =>
            {
                c.Start((GamePath, new JsonArray(bp)));
                c.WaitEvent("stopped");
                Assert.Equal(expected.ToString(), (string)c.Scope(c.TopFrame().Id, "Locals")["i"]["value"]!);
                // An empty list clears the file's breakpoints. Otherwise ">=4" would stop again at
                // 5, "i > 7" at 9 and "%5" at 10, after the client has left.
                c.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = GamePath }, ["breakpoints"] = new JsonArray() });
                c.Request("continue");
            },
            () => _lua.DoString("for i = 1, 10 do\n  last = i\nend", "game.lua"));
        Assert.Equal(10L, _lua.GetGlobal("last"));
    }

    // The moment to look is when a script has run out of memory: the debugger's own tables (a condition's scope, the
    // values it shows) must not fail there, or Lua's error would unwind through the hook.
    [Fact]
    public void A_conditional_breakpoint_stops_and_shows_locals_in_a_script_at_its_memory_limit()
    {
        // The limit is 4 MiB, so the 8 MiB strings asked for below cannot fit, whatever else has
        // been freed.
        _lua.MemoryLimitBytes = 4 << 20;
        const string script = "local head\nlocal function grow() head = { head } end\nfor _ = 1, 20 do while pcall(grow) do end end\nlocal at_limit = true\nhead = nil\ncapped = not pcall(string.rep, 'x', 8 << 20)\ndone = true";
        Session(
            c =>
            {
                c.Start((GamePath, new JsonArray(new JsonObject { ["line"] = 5, ["condition"] = "at_limit" })));
                c.WaitEvent("stopped");
                var top = c.TopFrame();
                Assert.Equal(5, top.Line);
                Assert.Equal("true", (string)c.Scope(top.Id, "Locals")["at_limit"]["value"]!);
                Assert.Contains("string", c.Scope(top.Id, "Globals").Keys);

                // What the client runs is script code: the limit holds for it.
                var grown = c.RequestRaw("evaluate", new JsonObject { ["expression"] = "#string.rep('x', 8 << 20)", ["frameId"] = top.Id });
                Assert.False((bool)grown["success"]!);
                Assert.Contains("not enough memory", (string)grown["message"]!);
                c.Request("continue");
            },
            () => _lua.DoString(script, "game.lua"));
        Assert.Equal(true, _lua.GetGlobal("done"));
        // The script's own 8 MiB string is refused after the stop, although head is gone by then:
        // the limit still binds the script once the debugger has finished looking.
        Assert.Equal(true, _lua.GetGlobal("capped"));
    }

    /// <summary>
    /// The same error takes two ways out: through a direct Call, which hands it back in the result,
    /// or through a frame event, where it is read from the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uncaught_error_stops_with_the_stack_at_the_error_and_the_error_still_reaches_the_shell(bool fromFrameEvent)
    {
        const string game = """
            local function explode(depth)
              local why = "fuse " .. depth
              error("boom: " .. why)
            end
            function Tick() explode(3) end
            """;
        // Loaded before the session, so this only defines Tick and the error comes later, with a
        // client there to see it.
        _lua.DoString(game, "game.lua");
        var log = new Quillbrook.Engine.Logging.MemoryLogSink();
        // Must be in place before the scripts run, as the frame event case has no other record of
        // the error.
        Quillbrook.Engine.Logging.Log.AddSink(log);
        LuaCallResult result = default;
        Session(
            c =>
            {
                c.Start();
                var stop = c.WaitEvent("stopped");
                Assert.Equal("exception", (string)stop["reason"]!);
                Assert.Contains("boom: fuse 3", (string)stop["text"]!);
                var (frame, line, name) = c.TopFrame();
                // The stop comes before the stack unwinds, so explode's local is still readable.
                // The top frame is explode at the line that raised, not the built-in error
                // function it called.
                Assert.Equal((3, "explode"), (line, name));
                Assert.Equal("\"fuse 3\"", (string)c.Scope(frame, "Locals")["why"]["value"]!);
                Assert.Contains("boom", (string)c.Request("exceptionInfo", new JsonObject { ["threadId"] = 1 })["description"]!);
                c.Request("continue");
            },
            () =>
            {
                if (fromFrameEvent)
                {
                    _lua.DoString("UpdateBeat:Add(Tick)");
                    _lua.Beats!.Update(0.016, 0.016);
                }
                else
                {
                    result = _lua.Call("Tick");
                }
            });

        Quillbrook.Engine.Logging.Log.RemoveSink(log);
        var error = fromFrameEvent ? string.Join("\n", log.Entries.Select(e => e.Message)) : result.Error!;
        Assert.Contains("boom: fuse 3", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("game.lua:3", error);

        // An error the script catches itself is not a stop.
        Assert.Equal(true, _lua.Evaluate("return not pcall(error, 'x')"));
    }

    /// <summary>
    /// The script can end only if something sets the global quit, and the client does that from the
    /// stop.
    /// </summary>
    [Fact]
    public void Pause_stops_a_script_that_never_returns_and_evaluate_can_end_it()
    {
        Session(
            c =>
            {
                c.Start();
                // Gives the loop time to start, since the check that n > 0 needs at least one pass
                // before the pause.
                Thread.Sleep(100);
                c.Request("pause", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("pause", (string)c.WaitEvent("stopped")["reason"]!);
                var frame = c.TopFrame().Id;
                Assert.Equal("true", (string)c.Request("evaluate", new JsonObject { ["expression"] = "n > 0", ["frameId"] = frame })["result"]!);
                // quit is neither a local nor an upvalue here, so the assignment lands in the
                // globals, where the loop's condition reads it after the continue.
                c.Request("evaluate", new JsonObject { ["expression"] = "quit = true", ["frameId"] = frame });
                c.Request("continue");
            },
            () => _lua.DoString("local n = 0\nwhile not quit do\n  n = n + 1\nend", "game.lua"));
        Assert.Equal(true, _lua.GetGlobal("quit"));
    }

    /// <summary>
    /// In Lua a debug hook belongs to one coroutine, and a new coroutine copies its creator's. One
    /// made earlier cannot inherit what is set when the client arrives, so this case needs its own
    /// check.
    /// </summary>
    [Fact]
    public void Breakpoint_inside_a_coroutine_made_before_the_client_attached_stops()
    {
        _lua.DoString("co = coroutine.create(function()\n  local inside = 7\n  coroutine.yield(inside)\nend)", "game.lua");
        Session(
            c =>
            {
                c.Start((GamePath, Lines(3)));
                c.WaitEvent("stopped");
                Assert.Equal("7", (string)c.Scope(c.TopFrame().Id, "Locals")["inside"]["value"]!);
                c.Request("continue");
            },
            () => _lua.DoString("assert(coroutine.resume(co))"));
    }

    /// <summary>
    /// With no script to run, Session's pump loop answers everything while nothing is stopped. The
    /// bad hit condition does not fail the whole request: the refusal is reported on that one
    /// breakpoint.
    /// </summary>
    [Fact]
    public void Requests_that_need_a_stop_are_refused_while_running_and_bad_hit_conditions_are_not_verified()
    {
        Session(
            c =>
            {
                c.Start();
                Assert.False((bool)c.RequestRaw("stackTrace", new JsonObject { ["threadId"] = 1 })["success"]!);
                var answer = c.Request("setBreakpoints", new JsonObject
                {
                    ["source"] = new JsonObject { ["path"] = GamePath },
                    ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 1, ["hitCondition"] = "often" }),
                })["breakpoints"]![0]!;
                Assert.False((bool)answer["verified"]!);
                Assert.Contains("hit condition", (string)answer["message"]!);
            },
            () => { });
        Assert.Equal(3L, _lua.Evaluate("return 1 + 2"));
    }

    // While a script runs long the main thread takes no requests: a client that keeps sending is dropped once a bounded
    // number wait, instead of growing the queue without end, and the next client gets no answer meant for it.
    [Fact]
    public void A_client_flooding_requests_while_none_are_taken_is_dropped_and_the_next_client_is_served()
    {
        // Nothing calls Pump inside this block, so the requests pile up unanswered.
        using (var raw = new System.Net.Sockets.TcpClient("127.0.0.1", _debugger.Port))
        {
            var body = "{\"type\":\"request\",\"command\":\"threads\",\"seq\":1}"u8.ToArray();
            var one = System.Text.Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n").Concat(body).ToArray();
            var dropped = false;
            try
            {
                for (int i = 0; i < 20000; i++)
                {
                    raw.GetStream().Write(one);
                }
            }
            catch (IOException)
            {
                dropped = true;
            }

            // All writes may have gone through before the drop shows. Then a read tells: 0 bytes
            // is an orderly close and a reset counts as dropped too, while a time-out does not
            // match the filter and fails the test.
            try
            {
                if (!dropped)
                {
                    raw.GetStream().ReadTimeout = 10000;
                    dropped = raw.GetStream().Read(new byte[16]) == 0;
                }
            }
            catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
            {
                dropped = true;
            }

            Assert.True(dropped, "the flooding client was kept");
        }

        Session(
            c =>
            {
                c.Start((GamePath, Lines(1)));
                Assert.Equal("main", (string)c.Request("threads")["threads"]![0]!["name"]!);
            },
            () => { });
    }

    // Well framed, but a seq that is not a number: the main thread answers it (seq 0) instead of throwing out of Pump.
    [Theory]
    [InlineData("\"x\"")]
    [InlineData("1.5")]
    [InlineData("{}")]
    public void A_request_with_a_seq_that_is_not_a_number_is_answered_and_pumping_goes_on(string seq)
    {
        using var raw = new System.Net.Sockets.TcpClient("127.0.0.1", _debugger.Port);
        // seq is pasted in unquoted, so the three cases arrive as a JSON string, a fraction and an
        // object.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"type\":\"request\",\"command\":\"threads\",\"seq\":" + seq + "}");
        raw.GetStream().Write(System.Text.Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        raw.GetStream().Write(body);
        raw.GetStream().ReadTimeout = 10000;
        var answer = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!answer.ToString().Contains("\"command\":\"threads\"", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _debugger.Pump();
            // Pumping and reading share this thread. A read with nothing waiting would block, and
            // the answer it waits for can only come from the next Pump.
            if (raw.Available > 0)
            {
                answer.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, raw.GetStream().Read(buffer)));
            }

            Thread.Sleep(5);
        }

        Assert.Contains("\"request_seq\":0", answer.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"success\":true", answer.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first and last cases state their true lengths, 5 and 30 bytes, so the content is at
    /// fault. The others fail on the header: a huge length with no body, no length at all, and a
    /// number too big for 64 bits. No Pump runs before the drop, so it cannot depend on the main
    /// thread.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 5\r\n\r\n{bad}")]
    [InlineData("Content-Length: 99999999\r\n\r\n")]
    [InlineData("no header at all\r\n\r\n{}")]
    [InlineData("Content-Length: 99999999999999999999\r\n\r\n")]
    [InlineData("Content-Length: 30\r\n\r\n{\"type\":\"request\",\"command\":5}")]
    public void A_client_sending_garbage_is_dropped_and_the_next_client_is_served(string garbage)
    {
        using (var raw = new System.Net.Sockets.TcpClient("127.0.0.1", _debugger.Port))
        {
            raw.GetStream().Write(System.Text.Encoding.ASCII.GetBytes(garbage));
            raw.GetStream().ReadTimeout = 10000;

            // Dropped: closed, or reset when the close met bytes still on their way.
            try
            {
                Assert.Equal(0, raw.GetStream().Read(new byte[16]));
            }
            catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
            {
            }
        }

        Session(
            c =>
            {
                c.Start((GamePath, Lines(1)));
                Assert.Equal("main", (string)c.Request("threads")["threads"]![0]!["name"]!);
            },
            () => { });
    }
}
