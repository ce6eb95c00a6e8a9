/*
 * Checks LuaSvc, which owns the Lua state: where it finds scripts, how C# calls into them, which
 * failures close the game, and how the state is started, cleared and replaced. Booted packs the
 * given text as Main.lua and boots on it, and tests then act through Svc and read results from Lua
 * globals. Clear sets LuaSvc.Instance to null, and a close clears too, so a test that goes on
 * using the service afterwards must first keep it in a local.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

[Collection(ShellCollection.Name)]
public sealed class ScriptingLuaTests
{
    private static PackagedShell Booted(string main = "Main = {}", bool debug = false)
    {
        var src = new PackageSource();
        src.Add("lua/Main.lua", main);
        return new PackagedShell(src, TestProfiles.User(p => p.Debug = debug)).Boot();
    }

    private static LuaSvc Svc => LuaSvc.Instance!;

    [Fact]
    public void Scripts_are_found_in_the_download_directory_then_the_built_in_resources_then_the_package_folder()
    {
        using var shell = Booted();
        var download = Path.Combine(shell.DataDir, "Android", "Lua");
        Directory.CreateDirectory(download);
        // Each copy of Probe.lua sets the same global to the name of its place, so the value tells
        // which copy ran.
        File.WriteAllText(Path.Combine(download, "Probe.lua"), "probe = 'download'");
        File.WriteAllText(Path.Combine(shell.LuaSaveDir, "Probe.lua"), "probe = 'package'");
        var builtIn = Directory.CreateTempSubdirectory("qb-builtin-").FullName;
        Directory.CreateDirectory(Path.Combine(builtIn, "Lua"));
        File.WriteAllText(Path.Combine(builtIn, "Lua", "Probe.lua"), "probe = 'built-in'");
        // The resource root is static and shared with later tests, so it is put back in the
        // finally block even when a lookup fails.
        var root = BuiltinResources.Root;
        var seen = new List<object?>();
        try
        {
            BuiltinResources.Root = builtIn;
            Svc.DoFile("Probe");
            seen.Add(shell.Lua.GetGlobal("probe"));
            File.Delete(Path.Combine(download, "Probe.lua"));
            // The download copy is gone, so the built-in one is next. The name is given with its
            // extension here to show that both forms work.
            Svc.DoFile("Probe.lua");
            seen.Add(shell.Lua.GetGlobal("probe"));
        }
        finally
        {
            BuiltinResources.Root = root;
            Directory.Delete(builtIn, recursive: true);
        }

        // With the resource root restored, only the copy in the package folder is left to find.
        Svc.DoFile("Probe");
        seen.Add(shell.Lua.GetGlobal("probe"));

        Assert.Equal(["download", "built-in", "package"], seen);
        // The package folder stands first in this list although the lookups above reached it last.
        Assert.Equal([shell.DataDir + "/Lua", shell.DataDir + "/Android/Lua"], Svc.addSearchPath);
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void Calls_into_scripts_never_raise_and_never_close_the_game()
    {
        using var shell = Booted("""
            Main = {}
            function Main.UpdateScore(id, score, code, msg) got = table.concat({ id, score, code, msg }, ",") end
            function Main.Boom() error("boom") end
            """, debug: true);

        // Main.Over is not defined and Main.Boom raises an error, so the calls cover a missing
        // function and a failing one, the latter also with six arguments of mixed types.
        Svc.CallLuaFunction("Main.Over");
        Svc.CallLuaFunction("Main.Boom");
        Svc.CallLuaFunction<int, string, double, bool, object?, LoadSvc>("Main.Boom", 1, "two", 3.5, true, null, shell.Loader);
        // A call that works after the failures shows that they left the state usable.
        Svc.CallLuaFunction("Main.UpdateScore", 1001, 40, 1, "ok");

        Assert.Equal("1001,40,1,ok", shell.Lua.GetGlobal("got"));
        Assert.Contains(shell.Shell.Logs.Entries, e => e.Message.Contains("Main.Over"));
        // Failed calls are logged below error level and, unlike a failing main script, do not
        // close the game.
        Assert.DoesNotContain(shell.Shell.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void A_relayed_score_reaches_the_script_without_allocating()
    {
        using var shell = Booted("""
            Main = { opponent = 0 }
            function Main.UpdateScore(id, score, code, msg) Main.opponent = score end
            """);
        const string name = "Main.UpdateScore";
        // The first call takes the one-time costs, such as compiling the method, so that they stay
        // out of the measurement.
        Svc.CallLuaFunction(name, 7, 1, 1, "");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 2; i <= 100; i++)
        {
            Svc.CallLuaFunction(name, 7, i, 1, "");
        }

        // The counter covers this thread only, so work on other threads cannot disturb the zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last score sent was 100, which proves that the measured calls really reached the
        // script.
        Assert.Equal(100L, shell.Lua.Evaluate("return Main.opponent"));
    }

    /// <summary>
    /// An empty script is valid. The second does not compile and the third fails while running, and
    /// both must close with the same message.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Main = {", "加载游戏失败")]
    [InlineData("Main = {} error('boom at start')", "加载游戏失败")]
    public void The_main_script_runs_once_the_package_is_loaded_and_a_failing_one_closes_the_game(string main, string? close)
    {
        using var shell = Booted(main, debug: true);

        Assert.Equal(close == null ? [] : [close], shell.Errors);
        if (close != null)
        {
            // The close message is general, so the script's name has to be found in the log.
            Assert.Contains(shell.Shell.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("加载游戏失败：") && e.Message.Contains("Main.lua"));
        }
    }

    [Fact]
    public void Running_a_missing_script_or_bad_text_closes_with_its_message()
    {
        using var shell = Booted();
        var svc = Svc;

        svc.DoFile("Nowhere");
        // The close cleared the battle data and with it the state; the service goes on with a bare one.
        svc.DoString("x = = 1");

        // Each failure adds its own message, so the second shows that the service still ran text
        // after the first close.
        Assert.Equal(["加载游戏失败", "执行LuaString出错"], shell.Errors);
    }

    [Fact]
    public void Clear_disposes_the_state_once_and_later_calls_find_a_bare_state()
    {
        using var shell = Booted("Main = {} function Main.Over() over = true end");
        var svc = Svc;
        var state = svc.luaState;

        svc.Clear();
        // The second call finds nothing left to dispose and must do no harm.
        svc.Clear();

        Assert.Null(LuaSvc.Instance);
        Assert.True(state.IsDisposed);
        Assert.Null(svc.luaLoop);
        svc.CallLuaFunction("Main.Over");
        // The state found after Clear is not started and knows none of the package's functions, so
        // the call above had nothing to run.
        Assert.False(svc.luaState.IsStarted);
        Assert.False(svc.luaState.HasFunction("Main.Over"));
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void The_memory_figure_read_from_another_thread_never_makes_a_state_beside_init()
    {
        using var shell = Booted();
        var svc = Svc;
        using var stop = new CancellationTokenSource();
        using var sampling = new ManualResetEventSlim();
        long seen = 0;
        // The sampler keeps reading StateBytes while the loop clears and starts the state. If the
        // read created a state, Init could end with one it had not started.
        var sampler = new Thread(() =>
        {
            sampling.Set();
            while (!stop.IsCancellationRequested)
            {
                if (LuaSvc.StateBytes > 0)
                {
                    Volatile.Write(ref seen, 1);
                }
            }
        });
        sampler.Start();
        try
        {
            // The loop waits for the sampler to be running, otherwise many rounds could pass with
            // nothing reading beside them.
            Assert.True(sampling.Wait(TimeSpan.FromSeconds(10)), "the sampler did not start");
            for (var i = 0; i < 1000; i++)
            {
                svc.Clear();
                Assert.Equal(0, LuaSvc.StateBytes);
                svc.Init();
                Assert.True(svc.luaState.IsStarted, $"init {i} ended with a state it did not start");
                // The frame loop must run on the new state, not on the one just cleared.
                Assert.Same(svc.luaState, svc.luaLoop!.Runtime);
            }

            // On a busy machine the sampler may have had little time beside the loop: it gets some now.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref seen) != 0, TimeSpan.FromSeconds(10)), "the sampler never saw the started state's bytes");
        }
        finally
        {
            // Stopping in the finally block ends the thread before the shell is disposed, even
            // after a failed assertion.
            stop.Cancel();
            sampler.Join();
        }

        Assert.Equal(svc.luaState.MemoryBytes, LuaSvc.StateBytes);
    }

    [Fact]
    public void Scripts_require_both_json_modules()
    {
        // The same broken text goes to both modules: cjson.safe returns nil and a message, while
        // cjson raises an error that pcall catches. Lua counts from 1, so a[2] is the value 2.
        using var shell = Booted("""
            local safe = require "cjson.safe"
            local cjson = require "cjson"
            Main = { value = cjson.decode('{"a":[1,2]}').a[2] }
            Main.bad, Main.why = safe.decode('{"a":')
            Main.raised = not pcall(cjson.decode, '{"a":')
            """);

        Assert.Equal(2L, shell.Lua.Evaluate("return Main.value"));
        Assert.Null(shell.Lua.Evaluate("return Main.bad"));
        Assert.IsType<string>(shell.Lua.Evaluate("return Main.why"));
        Assert.Equal(true, shell.Lua.Evaluate("return Main.raised"));
    }

    [Fact]
    public void Quit_calls_OnApplicationQuit_only_when_it_exists_and_lets_its_error_through()
    {
        using var shell = Booted();
        // No OnApplicationQuit exists yet, so this call must pass without an error. The counter
        // defined next then shows one run for one Quit.
        Svc.Quit();

        Svc.DoString("function OnApplicationQuit() quitted = (quitted or 0) + 1 end");
        Svc.Quit();
        Assert.Equal(1L, shell.Lua.GetGlobal("quitted"));

        Svc.DoString("function OnApplicationQuit() error('no quitting') end");
        // Unlike CallLuaFunction, Quit passes the script's error on to its caller, and the game is
        // not closed for it.
        var e = Assert.Throws<LuaScriptException>(Svc.Quit);
        Assert.Contains("no quitting", e.Message);
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void The_frame_events_run_every_frame_until_the_state_is_cleared()
    {
        using var shell = Booted("""
            Main = { frames = 0, late = 0, steps = 0 }
            UpdateBeat:Add(function(dt) Main.frames = Main.frames + 1 end)
            LateUpdateBeat:Add(function() Main.late = Main.late + 1 end)
            FixedUpdateBeat:Add(function(step) Main.steps = Main.steps + 1 end)
            """);
        var lua = shell.Lua;
        // Booting has already run some frames, so the counts are compared with these starting
        // values.
        var frames = (long)lua.Evaluate("return Main.frames")!;
        var late = (long)lua.Evaluate("return Main.late")!;

        shell.Shell.Frames(3, 0.05);
        Assert.Equal(frames + 3, lua.Evaluate("return Main.frames"));
        Assert.Equal(late + 3, lua.Evaluate("return Main.late"));
        // Fixed steps follow elapsed time and not the number of frames: three frames of 0.05 s
        // make 0.15 s. No starting value is subtracted, so steps from the boot count too.
        Assert.True((long)lua.Evaluate("return Main.steps")! >= 7);

        Svc.Clear();
        // These frames must pass without a call into the disposed state, which would fail the
        // test.
        shell.Shell.Frames(3, 0.05);
        Assert.True(lua.IsDisposed);
    }
}
