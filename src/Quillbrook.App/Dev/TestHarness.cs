/*
 * Holds the Lua scheduler that TestRunner loads into the game's Lua state before the package's
 * test files. Those files only register tests; the runner then calls QbTest.Step repeatedly,
 * rendering a frame after each nil, reading a string as a finished test's JSON result and stopping
 * at "done". Tests run one at a time in the order they were registered, and QbTest carries the
 * list, position and running test between calls.
 */
namespace Quillbrook.App.Dev;

/// <summary>
/// The Lua side of <c>quillbrook test</c>: <c>test(name, fn)</c> registers a test, <c>wait.*</c> yields
/// from it, and <c>QbTest.Step(dt)</c>, called once a frame, resumes the running test's coroutine
/// when its wait is over.
/// </summary>
internal static class TestHarness
{
    /// <summary>
    /// The runner sets QbTest.limit after this chunk and QbTest.file before each test file, because
    /// test() copies the file name at registration. A test's first Step only starts it and counts
    /// no frame or time. At 1/60 s a frame, wait.seconds(0.05) resumes on the third later Step; the
    /// 1e-9 tolerance keeps rounding from costing a fourth. Both counters are zeroed before
    /// resuming, since a yield sets only one of them.
    /// </summary>
    public const string Source = """
        local cjson = require "cjson"
        local QbTest = { list = {}, index = 0, limit = 60 }
        _G.QbTest = QbTest

        function test(name, fn)
          if type(name) ~= "string" or type(fn) ~= "function" then
            error("test(name, fn) expects a name and a function", 2)
          end
          QbTest.list[#QbTest.list + 1] = { name = name, fn = fn, file = QbTest.file }
        end

        wait = {}
        function wait.frames(n) coroutine.yield("frames", n or 1) end
        function wait.seconds(s) coroutine.yield("seconds", s) end
        function wait.condition(pred, seconds)
          local limit = seconds or QbTest.limit
          local waited = 0
          while not pred() do
            if waited > limit then error("condition not met within " .. limit .. " s", 2) end
            waited = waited + Time.deltaTime
            coroutine.yield("frames", 1)
          end
        end

        local function finish(cur, ok, err)
          QbTest.current = nil
          local r = { test = cur.t.name, file = cur.t.file, ok = ok, frames = cur.frames, seconds = cur.seconds }
          if err then r.error = err end
          return cjson.encode(r)
        end

        local function resume(cur)
          local ok, kind, n = coroutine.resume(cur.co)
          if not ok then
            return finish(cur, false, debug.traceback(cur.co, tostring(kind)))
          end
          if coroutine.status(cur.co) == "dead" then return finish(cur, true) end
          if kind == "seconds" then cur.waitSeconds = n else cur.waitFrames = n end
          return nil
        end

        function QbTest.Count() return #QbTest.list end

        -- nil while a test runs, its result (JSON) when it ends, "done" after the last.
        function QbTest.Step(dt)
          local cur = QbTest.current
          if not cur then
            QbTest.index = QbTest.index + 1
            local t = QbTest.list[QbTest.index]
            if not t then return "done" end
            cur = { t = t, co = coroutine.create(t.fn), frames = 0, seconds = 0, waitFrames = 0, waitSeconds = 0 }
            QbTest.current = cur
            return resume(cur)
          end
          cur.frames = cur.frames + 1
          cur.seconds = cur.seconds + dt
          if cur.seconds > QbTest.limit then
            return finish(cur, false, "timed out after " .. QbTest.limit .. " s")
          end
          cur.waitFrames = cur.waitFrames - 1
          cur.waitSeconds = cur.waitSeconds - dt
          if cur.waitFrames > 0 or cur.waitSeconds > 1e-9 then return nil end
          cur.waitFrames, cur.waitSeconds = 0, 0
          return resume(cur)
        end
        """;
}
