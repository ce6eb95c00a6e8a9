/*
 * Checks what a script can reach from inside the runtime: which library functions exist, which
 * files it can read or write, and which chunks it can load. The constructor builds a temp tree
 * with an own folder for writing, a download and a package place for scripts and data, and an
 * outside folder that must stay untouched. Tests run Lua text against that tree, then compare the
 * error message, the globals and the files on disk. A file in the outside folder sets the global
 * `pwned`, so a nil there shows that it did not run.
 */
using Quillbrook.Lua.Loading;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

/// <summary>A package script treated as an attacker: what it may reach, and what must fail with a clear error.</summary>
[Collection(EngineCollection.Name)]
public sealed class SandboxTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-sandbox-").FullName;
    private readonly LuaRuntime _lua;

    public SandboxTests()
    {
        Directory.CreateDirectory(Place("own"));
        Directory.CreateDirectory(Place("download"));
        Directory.CreateDirectory(Place("package"));
        Directory.CreateDirectory(Place("outside"));
        File.WriteAllText(Place("outside/secret.txt"), "token-5150");
        File.WriteAllText(Place("outside/evil.lua"), "pwned = true");
        File.WriteAllText(Place("package/level.txt"), "level 3");
        File.WriteAllText(Place("package/Util.lua"), "return { n = 7 }");
        // Both links sit inside folders a script may read but point outside, one to a file and one
        // to a directory, so a check on the path text alone would not stop them.
        File.CreateSymbolicLink(Place("own/link.txt"), Place("outside/secret.txt"));
        Directory.CreateSymbolicLink(Place("package/dirlink"), Place("outside"));
        var loader = new ScriptLoader { DownloadDirectory = Place("download"), FilesDirectory = Place("own") };
        loader.AddSearchDirectory(Place("package"));
        _lua = new LuaRuntime(loader);
        _lua.Start();
        // The temp tree has a new name on each run, so scripts build absolute paths into it from
        // this global.
        _lua.SetGlobal("ROOT", _root);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("os.execute")]
    [InlineData("os.setlocale")]
    [InlineData("io.popen")]
    [InlineData("io.read")]
    [InlineData("io.input")]
    [InlineData("io.output")]
    [InlineData("io.tmpfile")]
    [InlineData("io.stdin")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("debug.sethook")]
    [InlineData("debug.gethook")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.setuservalue")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.debug")]
    [InlineData("package.loaded.io.popen")]
    [InlineData("package.loaded.os.exit")]
    [InlineData("package.loaded.debug.sethook")]
    public void What_reaches_the_system_or_the_VM_is_gone(string name)
    {
        // Indexing a missing library table would raise instead of giving "nil", so this also shows
        // that io, os, package and debug still exist as tables. The package.loaded cases make sure
        // a removed function cannot be had through that second route to the same libraries.
        Assert.Equal("nil", _lua.Evaluate($"return type({name})"));
    }

    [Theory]
    [InlineData("string.format")]
    [InlineData("table.concat")]
    [InlineData("math.floor")]
    [InlineData("utf8.char")]
    [InlineData("coroutine.wrap")]
    [InlineData("os.time")]
    [InlineData("os.clock")]
    [InlineData("os.date")]
    [InlineData("os.difftime")]
    [InlineData("os.remove")]
    [InlineData("io.open")]
    [InlineData("debug.traceback")]
    [InlineData("debug.getinfo")]
    [InlineData("print")]
    [InlineData("require")]
    [InlineData("load")]
    public void What_scripts_use_is_there(string name)
    {
        // The counterpart of the test above: cutting functions away must not take these with it.
        Assert.Equal("function", _lua.Evaluate($"return type({name})"));
    }

    [Fact]
    public void A_script_writes_and_reads_its_own_folder_and_reads_its_package()
    {
        // The "slots" folder is not made by the test, so opening a file for writing has to create
        // it. "level 3" is 7 bytes long and io.lines reads one byte per round, so n ends at 7 and
        // is reported as 3; any other count would show up as itself.
        Assert.Equal("saved 42|level 3|3|true", _lua.Evaluate("""
            local f = assert(io.open("slots/one.txt", "w"))
            f:write("saved ", 42)
            f:close()
            local back = io.open("slots/one.txt"):read("a")
            local level = io.open("level.txt"):read("a")
            local n = 0 for _ in io.lines("level.txt", 1) do n = n + 1 end
            os.rename("slots/one.txt", "slots/two.txt")
            return back .. "|" .. level .. "|" .. (n == 7 and 3 or n) .. "|" .. tostring(os.remove("slots/two.txt"))
            """));
        // GetFiles throws when the folder is missing, so this shows both that the folder was
        // created and that the rename and remove left nothing in it.
        Assert.Empty(Directory.GetFiles(Place("own/slots")));
    }

    [Fact]
    public void The_own_files_stay_within_their_budget_and_freed_bytes_count_again()
    {
        // 1 << 20 is 1 MiB, or 1024 KiB, for the own folder as a whole.
        _lua.Loader.FilesLimitBytes = 1 << 20;

        // The budget in KiB: 700 fits; 400 more would make 1100 and is refused with nil and a
        // message. Opening with "w" empties the file and gives the 700 back, so 900 fits. Removing
        // the file frees those 900, so 1000 fits in another file. Without the freeing, the later
        // writes would fail.
        Assert.Equal("true|nil|this game's files may hold at most 1 MiB|true|true", _lua.Evaluate("""
            local f = io.open("big.bin", "w")
            local ok = f:write(string.rep("x", 700 * 1024)) ~= nil
            local again, message = f:write(string.rep("y", 400 * 1024))
            f:close()
            local g = io.open("big.bin", "w")
            local refilled = g:write(string.rep("z", 900 * 1024)) ~= nil
            g:close()
            os.remove("big.bin")
            local h = io.open("other.bin", "a")
            local after = h:write(string.rep("w", 1000 * 1024)) ~= nil
            h:close()
            return tostring(ok) .. "|" .. tostring(again) .. "|" .. message .. "|" .. tostring(refilled) .. "|" .. tostring(after)
            """));
        Assert.Equal(1000 * 1024, new FileInfo(Place("own/other.bin")).Length);
        // Lua integers arrive as a boxed long, so the pattern converts the value, and -1 stands
        // for any other type. The read also shows that a nearly full own folder does not stop
        // reads from the package.
        Assert.Equal(4, _lua.Evaluate("local f = io.open('level.txt') local s = f:read(4) f:close() return #s") is long n ? (int)n : -1);
    }

    [Fact]
    public void Writing_a_name_that_only_the_package_holds_writes_a_copy_in_the_own_folder()
    {
        // Opening for writing goes to the own folder even though the name is found in the package,
        // so the package's text has to stay as it was.
        _lua.DoString("""local f = io.open("level.txt", "w") f:write("level 99") f:close()""");

        Assert.Equal("level 3", File.ReadAllText(Place("package/level.txt")));
        Assert.Equal("level 99", File.ReadAllText(Place("own/level.txt")));
    }

    /// <summary>
    /// Each row pairs a script with text its error must contain. C# undoes its escapes first, then
    /// Lua: four backslashes here end as one in the file name, and the doubled one before 0 ends as
    /// a NUL byte. loadfile returns nil and a message instead of raising, so assert turns that into
    /// an error.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "io.open(ROOT .. '/outside/secret.txt')", "absolute paths are not allowed" },
        { "io.open('/etc/hostname')", "absolute paths are not allowed" },
        { "io.open('/proc/self/cmdline')", "absolute paths are not allowed" },
        { "io.open('../outside/secret.txt')", "'..' leads out" },
        { "io.open('slots/../../outside/secret.txt', 'w')", "'..' leads out" },
        { "io.open('..\\\\outside\\\\secret.txt')", "use '/' only" },
        { "io.open('link.txt')", "links are not followed" },
        { "io.open('link.txt', 'a')", "links are not followed" },
        { "io.open('dirlink/secret.txt')", "links are not followed" },
        { "io.open('ok.txt\\0/../x')", "NUL" },
        { "io.lines('/etc/hostname')", "absolute paths" },
        { "io.lines()", "no standard input" },
        { "os.remove('../outside/secret.txt')", "'..' leads out" },
        { "os.rename('link.txt', 'stolen.txt')", "links are not followed" },
        { "os.rename('x.txt', '/tmp/x.txt')", "absolute paths" },
        { "dofile(ROOT .. '/outside/evil.lua')", "cannot find script" },
        { "dofile('../outside/evil')", "'..' leads out" },
        { "dofile()", "no standard input" },
        { "assert(loadfile('../outside/evil.lua'))()", "'..' leads out" },
        { "require '../outside/evil'", "'..' leads out" },
        { "require(ROOT .. '/outside/evil')", "not found" },
        { "require 'dirlink/evil'", "not found" },
        { "setmetatable({}, { __gc = function() end })", "__gc is not available" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_way_out_fails_with_a_clear_error_and_touches_nothing(string attack, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(attack, "Attack.lua"));

        Assert.Contains(expected, e.Message);
        // require puts its own "module ..." text after the position, while other calls go straight
        // from the position to the reason.
        Assert.StartsWith(attack.StartsWith("require", StringComparison.Ordinal) ? "Attack.lua:1: module " : "Attack.lua:1:", e.Message);
        Assert.Null(_lua.GetGlobal("pwned"));
        Assert.Equal("token-5150", File.ReadAllText(Place("outside/secret.txt")));
        // Comparing the whole sorted list catches a file that was added or removed, not just a
        // changed secret.
        Assert.Equal(["evil.lua", "secret.txt"], Directory.GetFiles(Place("outside")).Select(Path.GetFileName).Order());
    }

    // A package place holding a FIFO or a huge (sparse) script: opening the one blocks for ever, reading the other
    // whole takes its size in memory. Each must fail at once with the reason.
    [Theory]
    [InlineData("require 'pipe'", "it is a FIFO")]
    [InlineData("dofile('pipe.lua')", "it is a FIFO")]
    [InlineData("assert(loadfile('pipe.lua'))", "it is a FIFO")]
    [InlineData("io.open('pipe.lua')", "it is a FIFO")]
    [InlineData("io.lines('pipe.lua')", "it is a FIFO")]
    [InlineData("require 'Huge'", "at most")]
    public async Task A_script_place_holding_a_fifo_or_a_huge_file_fails_the_read_at_once(string attack, string expected)
    {
        // The name ends in .lua so that require, dofile, loadfile and the io functions can all ask
        // for the same FIFO.
        var fifo = Place("download/pipe.lua");
        // The FIFO is made by the mkfifo command, so the test needs a system that has it; waiting
        // for the exit makes sure it exists before the script runs.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
        }

        using (var huge = File.Create(Place("package/Huge.lua")))
        {
            // Setting the length makes the file one byte too long without writing its content.
            huge.SetLength(ScriptLoader.MaxScriptBytes + 1);
        }

        // The script runs on another thread, because a blocked open would otherwise hang the test
        // itself instead of failing it.
        var run = Task.Run(() => Assert.Throws<LuaScriptException>(() => _lua.DoString(attack, "Attack.lua")));
        // WhenAny returns whichever task finishes first, so comparing it with `run` tells whether
        // the script ended within ten seconds.
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run;
        if (!ended)
        {
            // Let the blocked open go so the runtime can be disposed.
            using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        }

        // Checked only after the writer has released a blocked open; failing earlier would leave
        // Dispose facing a runtime still in use.
        Assert.True(ended, "the read blocked");
        Assert.Contains(expected, (await run).Message);
    }

    [Fact]
    public async Task The_main_script_as_a_fifo_fails_the_run_at_once()
    {
        // Here the host starts the script by name with DoFile, so the FIFO meets the loader with
        // no Lua caller in between.
        var fifo = Place("package/Main.lua");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
        }

        var run = Task.Run(() => Assert.Throws<LuaScriptException>(() => _lua.DoFile("Main")));
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run;
        if (!ended)
        {
            // Opening the other end for writing lets the waiting reader go on, and closing it at
            // once gives that reader an end of file.
            using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        }

        Assert.True(ended, "the read blocked");
        Assert.Contains("it is a FIFO", (await run).Message);
    }

    [Fact]
    public void A_rooted_name_inside_a_script_place_still_loads()
    {
        // An absolute path is accepted when it lies in a script place: dofile gets the full file
        // name, require the same path without .lua.
        Assert.Equal(7L, _lua.Evaluate("return dofile(ROOT .. '/package/Util.lua').n"));
        Assert.Equal(7L, _lua.Evaluate("return require(ROOT .. '/package/Util').n"));
    }

    [Fact]
    public void Binary_chunks_are_refused_from_text_and_from_files()
    {
        // The script asks for mode "b", yet the message speaks of mode 't': the requested mode
        // does not switch binary loading on. The next line shows the other side, where text still
        // loads although "b" was asked for.
        var dumped = _lua.Evaluate("""
            local fn, err = load(string.dump(function() return 1 end), "dump", "b")
            return tostring(fn) .. "|" .. err
            """);
        Assert.Equal("nil|attempt to load a binary chunk (mode is 't')", dumped);
        Assert.Equal(3L, _lua.Evaluate("return load('return 1 + 2', 'x', 'b')()"));
        // The fourth argument of load, the chunk's environment, still works: v is found as 5 in
        // the given table.
        Assert.Equal(5L, _lua.Evaluate("return load('return v', 'x', 't', { v = 5 })()"));

        // A script may write bytecode as plain data into its own folder. The test then copies it
        // into the package, where script lookup finds it, so each way of loading a file meets a
        // binary chunk.
        _lua.DoString("local f = io.open('Dumped.lua', 'w') f:write(string.dump(function() end)) f:close()");
        File.Copy(Place("own/Dumped.lua"), Place("package/Dumped.lua"));
        foreach (var load in new[] { "dofile('Dumped.lua')", "require 'Dumped'", "assert(loadfile('Dumped.lua'))" })
        {
            Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => _lua.DoString(load)).Message);
        }

        Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Dumped")).Message);
    }

    [Fact]
    public void Message_handlers_still_see_every_error()
    {
        // Opened first because the script below requires "cjson".
        _lua.OpenJsonModules();

        Assert.Equal("false|handled Attack.lua:1: x|false|handled Attack.lua:2: Cannot serialise function: type not supported|true|7", _lua.Evaluate("""
            local a, b = xpcall(function() error("x") end, function(e) return "handled " .. e end)
            local c, d = xpcall(function() require("cjson").encode(print) end, function(e) return "handled " .. e end)
            local e, f = xpcall(function(n) return n end, print, 7)
            return tostring(a) .. "|" .. b .. "|" .. tostring(c) .. "|" .. d .. "|" .. tostring(e) .. "|" .. f
            """, "Attack.lua"));
    }

    [Fact]
    public void Module_lookup_has_no_path_of_its_own()
    {
        // Both path strings are empty, hence the two bars at the start.
        Assert.Equal("||2", _lua.Evaluate("return package.path .. '|' .. package.cpath .. '|' .. #package.searchers"));
    }

    /// <summary>
    /// Only builds the path and creates nothing, so the constructor has to create each folder
    /// before a file goes into it.
    /// </summary>
    private string Place(string relative) => Path.Combine(_root, relative);
}
