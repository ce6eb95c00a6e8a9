/*
 * Runs Lua scripts through a LuaRuntime whose ScriptLoader looks in a download directory, a
 * built-in lookup and a list of search directories, and checks which place wins, how names resolve
 * and what the errors say. xUnit builds a new instance for each test, so the constructor sets up a
 * fresh temp tree and a started runtime, and Dispose takes both down. A test puts scripts in place
 * with Write or the built-in dictionary, runs them by name, then reads back the globals they set.
 */
using System.Text;
using Quillbrook.Engine.Assets;
using Quillbrook.Lua.Loading;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-lua-").FullName;
    /// <summary>
    /// Keys are the paths the loader asks for, such as "Lua/Game.lua". The loader's delegate reads
    /// the dictionary at lookup time, so a test can add entries after the runtime has started.
    /// </summary>
    private readonly Dictionary<string, string> _builtIn = [];
    private readonly LuaRuntime _lua;

    public LoaderTests()
    {
        var loader = new ScriptLoader
        {
            DownloadDirectory = Dir("download"),
            BuiltInResource = path => _builtIn.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null,
        };
        // The order of these two calls is the search order, which the lookup test below depends
        // on.
        loader.AddSearchDirectory(Dir("first"));
        loader.AddSearchDirectory(Dir("second"));
        _lua = new LuaRuntime(loader);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Main_script_requires_a_second_package_script()
    {
        // require keeps a module's result in package.loaded, so the second require returns the
        // same table and the comparison is true; twice(21) gives the 42.
        Write("second", "Main.lua", "local util = require 'Util'\nresult = util.twice(21) .. ':' .. tostring(require('Util') == util)");
        Write("second", "Util.lua", "return { twice = function(n) return n * 2 end }");

        _lua.DoFile("Main");

        Assert.Equal("42:true", _lua.GetGlobal("result"));
    }

    /// <summary>
    /// Each row drops the winner of the row before, so the next place in line has to take over.
    /// </summary>
    public static TheoryData<string[], string> Orders => new()
    {
        { ["download", "builtin", "first", "second"], "download" },
        { ["builtin", "first", "second"], "builtin" },
        { ["first", "second"], "first" },
        { ["second"], "second" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Lookup_takes_download_then_builtin_then_search_directories_in_order(string[] holders, string winner)
    {
        foreach (string place in holders)
        {
            // The copies share one name and differ only in the place they record, so the global
            // `from` tells which copy ran.
            string body = $"from = '{place}'";
            if (place == "builtin")
            {
                _builtIn["Lua/Game.lua"] = body;
            }
            else
            {
                Write(place, "Game.lua", body);
            }
        }

        _lua.DoFile("Game.lua");
        Assert.Equal(winner, _lua.GetGlobal("from"));

        // Clearing the package.loaded entry makes require search again instead of returning a
        // module already loaded, so its lookup is held to the same order as DoFile.
        _lua.DoString("package.loaded.Game = nil require 'Game'");
        Assert.Equal(winner, _lua.GetGlobal("from"));
    }

    [Fact]
    public void Search_directories_are_not_added_twice()
    {
        // A trailing slash does not make a new directory, so this add is refused. The two from the
        // constructor plus "third" give the count of 3.
        Assert.False(_lua.Loader.AddSearchDirectory(Dir("first") + "/"));
        Assert.True(_lua.Loader.AddSearchDirectory(Dir("third")));
        Assert.Equal(3, _lua.Loader.SearchDirectories.Count);
    }

    [Fact]
    public void Errors_name_the_script_and_line()
    {
        Write("first", "Broken.lua", "local x = 1\nx = = 2");
        Write("first", "Raises.lua", "\n\nerror('bad state')");
        Write("first", "UsesBroken.lua", "require 'Broken'");

        Assert.StartsWith("Broken.lua:2:", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Broken")).Message);
        Assert.StartsWith("Raises.lua:3: bad state", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Raises")).Message);
        Assert.Contains("error loading module 'Broken': Broken.lua:2:", Assert.Throws<LuaScriptException>(() => _lua.DoFile("UsesBroken")).Message);
        Assert.Contains("cannot find script 'Nowhere.lua'", Assert.Throws<LuaScriptException>(() => _lua.DoFile("Nowhere")).Message);
        Assert.Contains("no script 'Nowhere'", Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'Nowhere'")).Message);
    }

    [Fact]
    public void Engine_resources_serve_built_in_scripts_and_refuse_unsafe_names()
    {
        // The root is static state shared with other tests, so it is put back in the finally block
        // even when an assertion fails; otherwise it would point into a deleted temp tree.
        string before = BuiltinResources.Root;
        BuiltinResources.Root = Dir("assets");
        Write("assets/Lua", "Shipped.lua", "shipped = true");
        try
        {
            _lua.Loader.BuiltInResource = ScriptLoader.ReadEngineResource;

            _lua.DoFile("Shipped");

            Assert.Equal(true, _lua.GetGlobal("shipped"));
            Assert.Null(ScriptLoader.ReadEngineResource("Lua/../../etc/passwd"));
        }
        finally
        {
            BuiltinResources.Root = before;
        }
    }

    [Fact]
    public void A_byte_order_mark_does_not_break_a_script()
    {
        // The mark is written as raw bytes so that it is sure to be in the file, ahead of the
        // script text.
        File.WriteAllBytes(Path.Combine(Dir("first"), "Bom.lua"), [0xEF, 0xBB, 0xBF, .. "bom = 1"u8]);

        _lua.DoFile("Bom");

        Assert.Equal(1L, _lua.GetGlobal("bom"));
    }

    [Fact]
    public void A_script_that_is_only_a_byte_order_mark_runs_as_an_empty_chunk()
    {
        File.WriteAllBytes(Path.Combine(Dir("first"), "Empty.lua"), [0xEF, 0xBB, 0xBF]);

        _lua.DoFile("Empty");
        _lua.DoString("require 'Empty'");

        // For a chunk that returns nothing, require stores true in package.loaded, so true here
        // shows that the empty script ran and counts as loaded.
        Assert.True(_lua.Evaluate("return package.loaded.Empty") is true);
    }

    [Fact]
    public void A_rooted_name_is_tried_only_inside_the_script_directories()
    {
        Write("second", "Rooted.lua", "rooted = 'second'");
        Write("outside", "Rooted.lua", "rooted = 'outside'");

        _lua.DoFile(Path.Combine(Dir("second"), "Rooted.lua"));
        Assert.Equal("second", _lua.GetGlobal("rooted"));

        var outside = Path.Combine(Dir("outside"), "Rooted");
        Assert.Contains("cannot find script", Assert.Throws<LuaScriptException>(() => _lua.DoFile(outside)).Message);
        Assert.Contains("not found", Assert.Throws<LuaScriptException>(() => _lua.DoString($"require '{outside}'")).Message);
        // This path begins with a script directory but climbs out of it, so comparing only the
        // start of the text would let it in.
        Assert.Contains("cannot find script", Assert.Throws<LuaScriptException>(() => _lua.DoFile(Dir("second") + "/../outside/Rooted")).Message);
        Assert.Equal("second", _lua.GetGlobal("rooted"));
    }

    [Fact]
    public void A_name_that_climbs_out_ends_in_the_lookup_error_with_the_reason()
    {
        Write("outside", "Climb.lua", "climbed = true");
        // The script exists both on disk and under this built-in key, so only the refusal of the
        // name keeps `climbed` unset.
        _builtIn["Lua/../outside/Climb.lua"] = "climbed = true";

        var run = Assert.Throws<LuaScriptException>(() => _lua.DoFile("../outside/Climb"));
        var required = Assert.Throws<LuaScriptException>(() => _lua.DoString("require '../outside/Climb'"));

        Assert.Contains("'..' leads out of the script's places", run.Message);
        Assert.Contains("module '../outside/Climb' not found", required.Message);
        Assert.Contains("'..' leads out of the script's places", required.Message);
        Assert.Null(_lua.GetGlobal("climbed"));
    }

    private string Dir(string name)
    {
        string path = Path.Combine(_root, name);
        // Creating a directory that already exists does nothing, so Dir serves both to make a
        // place and to name it again.
        Directory.CreateDirectory(path);
        return path;
    }

    private void Write(string place, string file, string text) => File.WriteAllText(Path.Combine(Dir(place), file), text);
}
