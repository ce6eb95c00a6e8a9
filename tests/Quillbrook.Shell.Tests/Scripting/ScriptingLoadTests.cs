/*
 * Checks the package load from packing to running scripts: which bundles are loaded, which scripts
 * are copied, what closes the game and what is left afterwards. A test for a faulty package packs
 * first, alters the output, and then boots with pack: false, because packing again would undo the
 * change. Later loads go straight through LoadSvc.LoadNewGame, whose callback tells whether the
 * load was carried through. Shell.Errors holds the close messages, and Bundle.Loaded shows what is
 * still held.
 */
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>
/// Bundle.Loaded, GameRoot.gameStatus and the service instances are static, so a test running
/// beside these would disturb them. xUnit runs the tests of one collection in turn.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class ScriptingLoadTests
{
    private static readonly string[] Bundles = ["1#scene.bundle", "2#Game", "3#lua.bundle", "5#res.bundle"];

    /// <summary>
    /// Main stores the game id it gets from GameRoot, so reading Main.id back proves that the
    /// script ran inside the booted shell. The sound and the picture are real files, which the
    /// loader can decode.
    /// </summary>
    private static PackageSource ThreeScripts()
    {
        var src = new PackageSource();
        src.Add("lua/Main.lua", "Main = { id = GameRoot.Instance:GetGameId() }");
        src.Add("lua/Util.lua", "return 'util'");
        src.Add("lua/Panel.lua", "return 'panel'");
        src.Add("res/hit.wav", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "Win.wav")));
        src.Add("res/ball.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "UI", "crown.png")));
        return src;
    }

    [Fact]
    public void A_solo_package_loads_copies_its_scripts_runs_the_main_script_and_serves_its_assets()
    {
        using var src = ThreeScripts();
        using var shell = new PackagedShell(src).Boot();

        Assert.Empty(shell.Errors);
        Assert.Equal(GameStatus.inStandAlone, GameRoot.gameStatus);
        Assert.Equal(["Main.lua", "Panel.lua", "Util.lua"], shell.SavedScripts());
        // The saved copy must match the source byte for byte, so a change of encoding or line
        // endings would fail here.
        Assert.Equal(File.ReadAllBytes(Path.Combine(src.Root, "src", "lua", "Util.lua")), File.ReadAllBytes(Path.Combine(shell.LuaSaveDir, "Util.lua")));
        Assert.Equal(1001L, shell.Lua.Evaluate("return Main.id"));
        // This is the default version of PackageSource, carried through the manifest and
        // config.txt to the game root.
        Assert.Equal(3, shell.Shell.Root.assetsVersion);
        Assert.NotNull(shell.Shell.Engine.Scenes.GetScene("Game"));
        Assert.NotNull(shell.Loader.LoadAudio("hit"));
        Assert.NotNull(shell.Loader.LoadSprite("ball"));
        // Both names exist in the package but as another kind of asset, so the lookup gives null
        // and not the wrong type.
        Assert.Null(shell.Loader.LoadSprite("hit"));
        Assert.Null(shell.Loader.LoadPrefab("ball"));
    }

    /// <summary>
    /// In the second row " 1" and "7" match no key, otherwise missing.bundle would be asked for. In
    /// the third, both key 4 lines add scripts but the later one names the main script, and with no
    /// key 6 the version is 0. In the last, a single bad line rejects the whole file, so even Main
    /// from the valid line before it is not listed.
    /// </summary>
    public static TheoryData<string[], string?, string, string[], int> Configs => new()
    {
        // lines after the bundle lines, close message prefix, main script, scripts listed, assets version
        { ["4#Main#Util#Panel.lua", "6#4"], null, "Main", ["Main.lua", "Util.lua", "Panel.lua"], 4 },
        { ["4#Main", " 1#missing.bundle", "7#missing.bundle", "6#5"], null, "Main", ["Main.lua"], 5 },
        { ["4#Util", "4#Main#Panel"], null, "Main", ["Util.lua", "Main.lua", "Panel.lua"], 0 },
        { ["4#Main", "6#v2"], null, "Main", ["Main.lua"], 0 },
        { ["4#Main", "1"], "Vessa Read file failed:config.txt line 7: key \"1\" has no value", "", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void Config_lines_select_what_the_loader_does(string[] lines, string? close, string main, string[] listed, int version)
    {
        using var src = ThreeScripts();
        src.Pack();
        src.Config([.. Bundles, .. lines]);
        using var shell = new PackagedShell(src).Boot(pack: false);

        Assert.Equal(close == null ? [] : [close], shell.Errors);
        Assert.Equal(main, shell.Loader.MainLuaFileName);
        Assert.Equal(listed, shell.Loader.LuaFileNameLst);
        // Saved names come back sorted, while the loader keeps the order of config.txt, so the
        // expected list is sorted before comparing.
        Assert.Equal(listed.Order().ToArray(), shell.SavedScripts());
        // A refused package leaves the status at inLogin, since the solo game never started.
        Assert.Equal(close == null ? GameStatus.inStandAlone : GameStatus.inLogin, GameRoot.gameStatus);
        Assert.Equal(version, shell.Shell.Root.assetsVersion);
    }

    [Fact]
    public void A_missing_first_script_closes_once_writes_nothing_and_never_calls_back()
    {
        using var src = new PackageSource(main: "Util");
        src.Pack();
        // Util.lua is in the package but Main.lua is not. The list puts the missing one first, and
        // Util must not be saved either.
        src.Config([.. Bundles, "4#Main#Util"]);
        using var shell = new PackagedShell(src).Boot(pack: false);
        // A second close or a late start would show up within these frames.
        shell.Shell.Frames(5);

        Assert.Equal(["FileNotFound:Main.lua"], shell.Errors);
        Assert.Empty(shell.SavedScripts());
        Assert.NotEqual(GameStatus.inStandAlone, GameRoot.gameStatus);
        Assert.Empty(Bundle.Loaded);
    }

    [Theory]
    [InlineData("4#../x.lua", "'..'")]
    [InlineData("4#Main#/etc/x", "path separator")]
    [InlineData("4#Main#..lua", "'..'")]
    [InlineData("3#../lua.bundle", "'..'")]
    [InlineData("2#/etc/passwd.scene.json", "path separator")]
    public void Names_that_leave_their_folder_are_refused_before_anything_is_written(string line, string reason)
    {
        using var src = ThreeScripts();
        src.Pack();
        // The valid Main comes before the bad name, so a loader that copied names as it read them
        // would leave a file behind.
        src.Config([.. Bundles, "4#Main", line]);
        using var shell = new PackagedShell(src).Boot(pack: false);

        var error = Assert.Single(shell.Errors);
        Assert.StartsWith("Vessa Read file failed:", error);
        Assert.Contains(reason, error);
        Assert.Empty(shell.SavedScripts());
        // The search covers the whole shell directory, since a name with ".." could land outside
        // the script folder.
        Assert.Empty(Directory.GetFiles(shell.Shell.Dir, "*", SearchOption.AllDirectories));
        // The name /etc/x with ".lua" added would end up here if it were used as a full path.
        Assert.False(File.Exists("/etc/x.lua"));
    }

    [Fact]
    public void A_second_load_unloads_the_first_bundles_before_loading_its_own()
    {
        using var first = ThreeScripts();
        using var shell = new PackagedShell(first).Boot();
        // The old bundles are kept here because the loader's own fields change with the next load.
        var old = new[] { shell.Loader.sceneBundle, shell.Loader.luaBundle, shell.Loader.resBundle };
        Assert.All(old, b => Assert.True(b!.IsLoaded));
        // A different scene name lets the end of the test tell the two packages' scenes apart.
        using var second = new PackageSource(scene: "Second");
        second.Add("res/hit.wav", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "Lose.wav")));
        second.Pack();

        var called = false;
        var load = shell.Shell.Root.StartRoutine(shell.Loader.LoadNewGame(second.OutDir, () => called = true));

        // The routine ran to its first wait: the old bundles are gone; the new ones are loaded or on their way.
        Assert.All(old, b => Assert.False(b!.IsLoaded));
        Assert.All(Bundle.Loaded, b => Assert.StartsWith(second.OutDir, b.FilePath));
        shell.RunUntil(() => load.IsDone);
        Assert.True(called);
        // Exactly three bundles may be loaded, so neither a leftover from the first package nor a
        // duplicate goes unnoticed.
        Assert.Equal(
            [second.OutDir + "lua.bundle", second.OutDir + "res.bundle", second.OutDir + "scene.bundle"],
            Bundle.Loaded.Select(b => b.FilePath).Order());
        Assert.NotNull(shell.Shell.Engine.Scenes.GetScene("Second"));
        Assert.Null(shell.Shell.Engine.Scenes.GetScene("Game"));
    }

    [Fact]
    public void Unloading_the_package_releases_its_pictures_and_keeps_no_bundle_reachable()
    {
        using var src = ThreeScripts();
        using var shell = new PackagedShell(src).Boot();
        // The figure is taken before the picture is requested, so the rise comes from decoding it
        // and the unload has to bring the figure back to this value.
        var before = Quillbrook.Engine.Assets.Texture.DecodedBytes;
        var picture = shell.Loader.LoadSprite("ball")!;
        Assert.True(Quillbrook.Engine.Assets.Texture.DecodedBytes > before);
        var bundles = Weakly(shell.Loader);

        shell.Loader.UnloadAssets();

        Assert.True(picture.Texture.IsReleased);
        Assert.Equal(before, Quillbrook.Engine.Assets.Texture.DecodedBytes);
        Assert.Null(shell.Loader.LoadSprite("ball"));
        // A request left in place could keep its bundle in memory, so the requests have to be
        // cleared along with the bundle.
        Assert.All(new object?[] { shell.Loader.resBundle, shell.Loader.sceneRequest, shell.Loader.luaRequest, shell.Loader.resRequest }, Assert.Null);
        // The collection clears the weak reference only if nothing strong still points to the
        // bundle.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(bundles.IsAlive, "the resource bundle (and every file's bytes) is still reachable");
    }

    // In a helper, so no stack slot of the test keeps the bundle alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weakly(LoadSvc loader) => new(loader.resBundle);

    /// <summary>
    /// The first four rows stop the load with a message. A damaged scene or resource bundle does
    /// not: the load reports nothing and still calls back. The text {dir} stands for the package
    /// directory, which is known only at run time.
    /// </summary>
    public static TheoryData<string, Action<PackageSource>, string[], bool> BadPackages => new()
    {
        // spoils the packed package, gameRunError messages, whether the load calls back
        { "no config", p => File.Delete(p.OutDir + "config.txt"), [" Vessa File No Found:{dir}config.txt"], false },
        { "corrupt scripts", p => File.WriteAllText(p.OutDir + "lua.bundle", "not a zip"), ["luaBundle=null"], false },
        { "no script bundle", p => File.Delete(p.OutDir + "lua.bundle"), ["luaBundle=null"], false },
        { "no key 3", p => p.Config(["1#scene.bundle", "2#Game", "4#Main", "5#res.bundle"]), ["Vessa LoadAssetBundle Fail:config.txt has no line with key 3 (script bundle)"], false },
        { "corrupt scene", p => File.WriteAllBytes(p.OutDir + "scene.bundle", [0x50, 0x4B, 3, 4, 9, 9]), [], true },
        { "corrupt resources", p => File.WriteAllText(p.OutDir + "res.bundle", ""), [], true },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_closes_with_its_message_keeps_the_saved_scripts_and_a_good_package_loads_next(
        string what, Action<PackageSource> spoil, string[] errors, bool callsBack)
    {
        using var good = ThreeScripts();
        using var shell = new PackagedShell(good).Boot();
        // The bad package carries a different Main.lua, so comparing with this text shows whether
        // it overwrote the saved one.
        var saved = File.ReadAllText(Path.Combine(shell.LuaSaveDir, "Main.lua"));
        using var bad = new PackageSource();
        bad.Add("lua/Main.lua", "Main = { bad = true }");
        bad.Pack();
        spoil(bad);

        var called = false;
        shell.RunRoutine(shell.Loader.LoadNewGame(bad.OutDir, () => called = true));

        Assert.Equal(errors.Select(e => e.Replace("{dir}", bad.OutDir)), shell.Errors);
        Assert.Equal(callsBack, called);
        // The first package's picture is gone even when the new load fails, because its bundles
        // are unloaded beforehand.
        Assert.Null(shell.Loader.LoadSprite("ball"));
        // A load that calls back has copied its own scripts, so the saved text is expected to
        // survive only in the failing cases.
        if (!callsBack)
        {
            Assert.Equal(saved, File.ReadAllText(Path.Combine(shell.LuaSaveDir, "Main.lua")));
        }

        var again = false;
        shell.RunRoutine(shell.Loader.LoadNewGame(good.OutDir, () => again = true));
        Assert.True(again, what);
        // The good load adds no message, so the count stays at what the bad package caused.
        Assert.Equal(errors.Length, shell.Errors.Count);
        Assert.NotNull(shell.Loader.LoadSprite("ball"));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(shell.LuaSaveDir, "Main.lua")));
    }

    [Fact]
    public void Before_any_load_the_loader_hands_out_no_assets()
    {
        // A battle boot loads nothing until matchmaking starts.
        using var shell = ShellHarness.Create().WithConfig("1000\n");
        shell.Boot(shell.LaunchFor());

        // The check runs in Lua so that it covers what a script sees: nil for both assets, and no
        // error raised.
        Assert.Equal(true, LuaSvc.Instance!.luaState.Evaluate("return LoadSvc.Instance:LoadSprite('ball') == nil and LoadSvc.Instance:LoadAudio('hit') == nil"));
        Assert.Null(LoadSvc.Instance!.LoadPrefab("ball"));
    }

    [Fact]
    public void Scripts_that_cannot_be_written_close_with_the_write_error_and_keep_what_is_there()
    {
        using var src = ThreeScripts();
        using var shell = new PackagedShell(src);
        Directory.CreateDirectory(shell.DataDir);
        // A plain file takes the path of the script folder, so the folder cannot be created. It
        // has to be in place before Boot, which is why the shell is built and booted in separate
        // steps.
        File.WriteAllText(shell.LuaSaveDir, "a file where the script folder should be");

        shell.Boot();

        var error = Assert.Single(shell.Errors);
        Assert.StartsWith("LoadLuaFileFail:System.IO.IOException", error);
        Assert.Equal("a file where the script folder should be", File.ReadAllText(shell.LuaSaveDir));
        Assert.NotEqual(GameStatus.inStandAlone, GameRoot.gameStatus);
    }

    [Fact]
    public void A_host_that_cannot_hide_its_banner_does_not_stop_the_close()
    {
        using var src = new PackageSource();
        src.Pack();
        File.Delete(src.OutDir + "lua.bundle");
        // The missing script bundle forces the close, and the profile makes the host's banner call
        // fail during it.
        using var shell = new PackagedShell(src, TestProfiles.User(p => p.Fail = ["showOrHideBannerAd"])).Boot(pack: false);

        Assert.Equal(["luaBundle=null"], shell.Errors);
        // One finish and no loaded bundle show that the close went on to its end after the failed
        // host call.
        Assert.Equal(1, shell.Shell.Finishes);
        Assert.Empty(Bundle.Loaded);
    }
}
