/*
 * Drives the development tools against real packages: a test writes Lua sources, boots them in a
 * headless shell and starts a DevSession on that shell's engine. Script errors are read from
 * dev.Overlay, whose Current is the report now shown, and reloads from dev.Reload, which packs the
 * source folder given to Start and runs its scripts in the same Lua state. Tests that pass null
 * for the folder look at the overlay only. The session is declared last, so it is disposed before
 * the shell and the sources it works on.
 */
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Dev;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Dev;

/// <summary>The development tools on a packed solo package: the error overlay and hot reload.</summary>
[Collection(ShellCollection.Name)]
public sealed class DevSessionTests
{
    private const string FailingOver = """
        Main = {}
        function Main.Over()
            local t = nil
            return t.field
        end
        """;

    [Fact]
    public void An_error_in_Over_shows_the_overlay_in_dev_and_is_swallowed_silently_without()
    {
        using var source = new PackageSource();
        source.Add("lua/Main.lua", FailingOver);
        using var shell = new PackagedShell(source).Boot();

        // Without the development tools: nothing shown, nothing logged, the run goes on.
        int before = shell.Shell.Logs.Entries.Count;
        LuaSvc.Instance!.CallLuaFunction("Main.Over");
        shell.Shell.Frames(2);
        Assert.DoesNotContain(shell.Shell.Logs.Entries.Skip(before), e => e.Level == LogLevel.Error);
        Assert.Empty(shell.Errors);
        // With no session started the observer is null, so the failing call has nobody to report
        // to. It is static, so a session left over from another test would show up here.
        Assert.Null(LuaSvc.ErrorObserver);

        // The first null means no source folder: there is nothing to reload from, which the F5
        // press at the end of this test depends on.
        using var dev = DevSession.Start(shell.Shell.Engine, null, null);
        // Gives the report's log tail a known line to hold.
        Log.Info("just before the error");
        LuaSvc.Instance.CallLuaFunction("Main.Over");
        shell.Shell.Frames(1);

        var shown = dev.Overlay.Current;
        Assert.NotNull(shown);
        Assert.Equal("Main.Over", shown.Source);
        Assert.Equal("Main.lua", shown.Chunk);
        Assert.Equal(4, shown.Line);
        Assert.Contains("attempt to index", shown.Message);
        Assert.Contains("stack traceback:", shown.Traceback);
        Assert.Contains("INFO just before the error", shown.RecentLog);
        Assert.Contains("Main.lua:4", shown.Text);
        Assert.Empty(shell.Errors);

        // With no window, the copy key leaves the report in the data directory.
        var keys = (Quillbrook.Engine.Backends.Headless.HeadlessBackend)shell.Shell.Engine.Backend;
        Tap(keys, Key.C, shell);
        Assert.Equal(shown.Text, File.ReadAllText(Path.Combine(Quillbrook.Engine.Device.DeviceInfo.DataDirectory, "last-script-error.txt")));

        // The dismiss key hides it; a failing frame-event handler shows, counted rather than repeated.
        Tap(keys, Key.X, shell);
        Assert.Null(dev.Overlay.Current);
        shell.Lua.DoString("UpdateBeat:Add(function() error('tick failed') end)", "Tick.lua");
        shell.Shell.Frames(3);
        Assert.Equal("UpdateBeat", dev.Overlay.Current?.Source);
        Assert.Contains("tick failed", dev.Overlay.Current!.Message);
        // Two entries after three failing frames: one for Main.Over and one for the tick error,
        // whose repeats add none.
        Assert.Equal(2, dev.Overlay.Shown.Count);
        // The log tail holds the error's own line; it reads as text, not as escaped line breaks.
        Assert.Contains(dev.Overlay.Current!.RecentLog, l => l.Contains("tick failed", StringComparison.Ordinal));
        Assert.DoesNotContain("\\n", dev.Overlay.Current!.Text);

        // Dismissed, the same error stays away although it is raised every frame; F5 with no source says why.
        Tap(keys, Key.X, shell);
        shell.Shell.Frames(3);
        Assert.Null(dev.Overlay.Current);
        Tap(keys, Key.F5, shell);
        Assert.Equal("reload", dev.Overlay.Current?.Source);
    }

    /// <summary>
    /// Press and release get a frame each, so the engine sees the key go down in one and up in the
    /// next. A tap therefore costs two frames, in which script frame handlers run as well.
    /// </summary>
    private static void Tap(Quillbrook.Engine.Backends.Headless.HeadlessBackend keys, Key key, PackagedShell shell)
    {
        keys.PressKey(key);
        shell.Shell.Frames(1);
        keys.ReleaseKey(key);
        shell.Shell.Frames(1);
    }

    [Fact]
    public void A_failing_main_script_in_dev_keeps_the_window_open_and_shows_the_error()
    {
        using var source = new PackageSource();
        source.Add("lua/Main.lua", "Main = {}\nerror('broken start')\n");
        using var shell = new PackagedShell(source);
        // Packed and booted step by step, not through PackagedShell.Boot, so that the session can
        // start between Boot and Settle: it has to be listening by the time the main script fails.
        shell.Package.Pack();
        shell.Shell.Boot(shell.Shell.LaunchFor(source.OutDir));
        using var dev = DevSession.Start(shell.Shell.Engine, null, null);
        shell.Settle();
        shell.Shell.Frames(2);

        Assert.Empty(shell.Errors);
        Assert.Equal("DoFile Main", dev.Overlay.Current?.Source);
        Assert.Contains("broken start", dev.Overlay.Current!.Message);
    }

    [Fact]
    public void A_reload_runs_the_new_scripts_in_the_same_state_and_keeps_what_the_hooks_pass()
    {
        using var source = new PackageSource();
        source.Add("lua/Counter.lua", "return { step = 1 }\n");
        source.Add("lua/Main.lua", """
            local Counter = require "Counter"
            Main = { count = 0, version = 1 }
            UpdateBeat:Add(function() Main.count = Main.count + Counter.step end)
            function Main.OnReload() return { count = Main.count } end
            """);
        using var shell = new PackagedShell(source).Boot();
        using var dev = DevSession.Start(shell.Shell.Engine, Path.Combine(source.Root, "src"), null);
        shell.Shell.Frames(5);
        Assert.Equal(5L, shell.Lua.Evaluate("return Main.count"));
        // No script mentions this global, so it outlives the reload only if the Lua state is kept
        // and not made anew.
        shell.Lua.DoString("untouched = 'kept'");

        source.Add("lua/Counter.lua", "return { step = 10 }\n");
        // Only the old script has OnReload and only this one has OnReloaded. Main starts again
        // with a count of 0, so the old count can arrive only in the table handed from one hook to
        // the other.
        source.Add("lua/Main.lua", """
            local Counter = require "Counter"
            Main = { count = 0, version = 2 }
            UpdateBeat:Add(function() Main.count = Main.count + Counter.step end)
            function Main.OnReloaded(saved) Main.count = saved.count; Main.restored = true end
            """);
        Assert.True(dev.Reload!.Reload());
        // Two frames at the new step of 10 take the saved 5 to 25. A Counter module still cached
        // would give 7, and the old handler still running beside the new one would give 27.
        shell.Shell.Frames(2);

        Assert.Null(dev.Overlay.Current);
        Assert.Equal(2L, shell.Lua.Evaluate("return Main.version"));
        Assert.Equal(true, shell.Lua.Evaluate("return Main.restored"));
        // The state came back through the hooks, the new module was required afresh, the old handler is gone.
        Assert.Equal(25L, shell.Lua.Evaluate("return Main.count"));
        Assert.Equal("kept", shell.Lua.Evaluate("return untouched"));
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void Saving_a_script_in_the_source_folder_reloads_it_without_a_key()
    {
        using var source = new PackageSource();
        source.Add("lua/Main.lua", "Main = { version = 1 }\n");
        using var shell = new PackagedShell(source).Boot();
        using var dev = DevSession.Start(shell.Shell.Engine, Path.Combine(source.Root, "src"), null);

        source.Add("lua/Main.lua", "Main = { version = 2 }\n");
        // Nothing calls Reload here: the session has to notice the saved file by itself. The test
        // runs until Count rises, as the number of frames this takes is not fixed.
        shell.RunUntil(() => dev.Reload!.Count > 0);

        Assert.Equal(2L, shell.Lua.Evaluate("return Main.version"));
    }

    [Fact]
    public void A_source_that_no_longer_packs_is_reported_and_the_running_game_stays()
    {
        using var source = new PackageSource();
        using var shell = new PackagedShell(source).Boot();
        using var dev = DevSession.Start(shell.Shell.Engine, Path.Combine(source.Root, "src"), null);
        // The main script's path now leads into the parent folder. Packing refuses that, so the
        // reload ends before a new script can run.
        source.Add("package.json", "{ \"gameId\": 1001, \"scene\": \"Game\", \"main\": \"../Main\" }");

        Assert.False(dev.Reload!.Reload());
        shell.Shell.Frames(1);

        Assert.Equal("pack", dev.Overlay.Current?.Source);
        Assert.Contains("refused", dev.Overlay.Current!.Message);
        // Main comes from the scripts booted above; still finding a table there shows that the
        // refused reload left the running game's state in place.
        Assert.Equal("table", shell.Lua.Evaluate("return type(Main)"));
    }

    /// <summary>
    /// The scripts and the final click find the button by the path Canvas/Btn, so both names have
    /// to stay as they are.
    /// </summary>
    private const string ButtonScene = """
        { "objects": [ { "name": "Canvas", "rect": { "sizeDelta": [1080, 1920] }, "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "Btn", "rect": { "sizeDelta": [200, 100] }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] } ] }
        """;

    [Fact]
    public void A_reload_releases_the_listeners_and_callbacks_the_old_scripts_left()
    {
        using var source = new PackageSource();
        source.Add("scene/Game.scene.json", ButtonScene);
        // Hits is created only when it does not exist yet, so its counts carry over from one
        // reload to the next, and a call from an old script would show in them.
        const string listener = """
            Hits = Hits or { taps = 0, timer = 0, input = 0 }
            Main = {}
            GameRoot.Instance:AddBtnListener(SceneObject.Find("Canvas/Btn"), function() Hits.taps = Hits.taps + 1 end)
            """;
        // Only the first version has the listener worth 100 and the half-second timer. A hundred
        // in taps, or a timer count of 1, would thus come from a callback that outlived its
        // script.
        source.Add("lua/Main.lua", listener + """
            SceneObject.Find("Canvas/Btn"):GetComponent("Button"):AddListener(function() Hits.taps = Hits.taps + 100 end)
            Sequence.New():AppendInterval(0.5):AppendCallback(function() Hits.timer = Hits.timer + 1 end)
            """);
        using var shell = new PackagedShell(source).Boot();
        using var dev = DevSession.Start(shell.Shell.Engine, Path.Combine(source.Root, "src"), null);

        source.Add("lua/Main.lua", listener);
        Assert.True(dev.Reload!.Reload());
        // A second reload in a row: a listener left behind by the first one would make the single
        // tap count twice.
        Assert.True(dev.Reload.Reload());
        // Gives the old timer time to fire, were it still alive, before its count is read.
        shell.Shell.Frames(60);
        shell.Lua.DoString("SceneObject.Find('Canvas/Btn'):GetComponent('Button'):Click()");

        // One tap runs the listener of the script now loaded, once; the old half-second timer never fired.
        Assert.Equal(1L, shell.Lua.Evaluate("return Hits.taps"));
        Assert.Equal(0L, shell.Lua.Evaluate("return Hits.timer"));
        Assert.Null(dev.Overlay.Current);
    }

    [Theory]
    [InlineData("Main = {\n", "Main.lua:2:", true)]
    [InlineData("Main = {}\nfunction Main.OnReloaded() Seen.reloaded = true end\nerror('new main broke')\n", "new main broke", false)]
    public void A_failed_reload_is_an_error_line_and_calls_no_OnReloaded(string broken, string message, bool oldGameRunsOn)
    {
        using var source = new PackageSource();
        // Neither broken script touches Seen, so the marks set by the hooks and the tick count can
        // still be read after the failure.
        source.Add("lua/Main.lua", """
            Seen = { ticks = 0 }
            Main = {}
            UpdateBeat:Add(function() Seen.ticks = Seen.ticks + 1 end)
            function Main.OnReload() Seen.unloaded = true end
            function Main.OnReloaded() Seen.reloaded = true end
            """);
        using var shell = new PackagedShell(source).Boot();
        using var dev = DevSession.Start(shell.Shell.Engine, Path.Combine(source.Root, "src"), null);
        int before = shell.Shell.Logs.Entries.Count;

        source.Add("lua/Main.lua", broken);
        Assert.False(dev.Reload!.Reload());
        // Read after the failed reload, so that only the three frames below count towards the
        // expected ticks + 3. Lua integers arrive as long, hence the cast.
        long ticks = (long)shell.Lua.Evaluate("return Seen.ticks")!;
        shell.Shell.Frames(3);

        var logged = shell.Shell.Logs.Entries.Skip(before).ToList();
        Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("reload failed: ", StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal));
        Assert.DoesNotContain(logged, e => e.Message.StartsWith("reloaded ", StringComparison.Ordinal));
        Assert.Contains(message, dev.Overlay.Current?.Message);
        // The old and the new OnReloaded would both set this field, so nil shows that neither ran.
        Assert.Null(shell.Lua.Evaluate("return Seen.reloaded"));
        // A failed reload is not counted, so waiting for Count to rise, as the test of saving a
        // script does, means waiting for a reload that worked.
        Assert.Equal(0, dev.Reload.Count);
        Assert.Empty(shell.Errors);
        if (oldGameRunsOn)
        {
            // Nothing of the old game was touched: its frame handler still runs and OnReload was never asked.
            Assert.Equal(ticks + 3, shell.Lua.Evaluate("return Seen.ticks"));
            Assert.Null(shell.Lua.Evaluate("return Seen.unloaded"));
        }
    }
}
