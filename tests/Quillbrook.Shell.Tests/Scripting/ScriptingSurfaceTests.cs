/*
 * Checks the members that scripts reach through GameRoot.Instance and LoadSvc.Instance, by running
 * Lua text in a shell booted inside the test process. Each test boots its own shell with Booted,
 * hands objects over with SetGlobal where it needs them, runs a chunk, and compares the Lua result
 * or the state on the C# side. Calls with unfitting arguments go through ErrorOf, which turns the
 * script error into a value. The shell also uses static state, such as GameRoot.startLevel and the
 * DeviceInfo screen override, which outlives a single test.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>
/// xUnit runs classes of one collection one after another, which the static state of GameRoot and
/// DeviceInfo requires.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class ScriptingSurfaceTests
{
    /// <summary>
    /// The package holds one sound, res/hit.wav, which scripts ask for as 'hit'. The profile
    /// callback runs before the boot, and the caller must dispose the shell.
    /// </summary>
    private static PackagedShell Booted(Action<App.Host.HostProfile>? profile = null)
    {
        var src = new PackageSource();
        src.Add("res/hit.wav", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "Win.wav")));
        return new PackagedShell(src, TestProfiles.User(profile)).Boot();
    }

    // Runs a chunk in protected mode: its error text, or nil when it ran.
    private static object? ErrorOf(PackagedShell shell, string chunk) =>
        shell.Lua.Evaluate($"local ok, e = pcall(function() {chunk} end) return e");

    /// <summary>
    /// Each row pairs a call with the text its error must contain. The arguments fail by count or
    /// by kind: HttpGet with four arguments, for example, falls between the three- and
    /// five-argument forms used further down.
    /// </summary>
    public static TheoryData<string, string> Misfits => new()
    {
        { "root:SetGameSound()", "invalid arguments to method: GameRoot.SetGameSound" },
        { "root:SetGameSound(1)", "invalid arguments to method: GameRoot.SetGameSound" },
        { "root:HttpGet('http://127.0.0.1:1/', 'q=', '1', true)", "invalid arguments to method: GameRoot.HttpGet" },
        { "root:PlaySound('hit', 1, 2)", "invalid arguments to method: GameRoot.PlaySound" },
        { "root:GetBannerHeight('tall')", "invalid arguments to method: GameRoot.GetBannerHeight" },
        { "LoadSvc.Instance:LoadSprite()", "invalid arguments to method: LoadSvc.LoadSprite" },
        { "root:GamePause(3)", "invalid arguments to method: GameRoot.GamePause" },
        { "root:UpdateUserAssets(5)", "invalid arguments to method: GameRoot.UpdateUserAssets" },
        { "root:ShowRewardAd(function() end, 5)", "invalid arguments to method: GameRoot.ShowRewardAd" },
        { "root:ShowRewardAd(5)", "invalid arguments to method: GameRoot.ShowRewardAd" },
        { "root:InitPanelFont(nil)", "invalid arguments to method: GameRoot.InitPanelFont" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_call_that_fits_no_form_raises_a_script_error(string call, string error)
    {
        using var shell = Booted();

        // A space is enough to part the two Lua statements because each row starts with a name. A
        // row that opened with a parenthesis would be read as a call of GameRoot.Instance.
        var result = ErrorOf(shell, "local root = GameRoot.Instance " + call);

        // Had the call gone through, ErrorOf would give nil and the type check would fail, so a
        // call that is quietly accepted is caught too.
        Assert.Contains(error, Assert.IsType<string>(result));
    }

    [Fact]
    public void Members_answer_scripts_with_the_shell_values()
    {
        using var shell = Booted(p => p.Density = 2.75f);
        var root = "local root = GameRoot.Instance ";

        // 50 times the density 2.75 is 137.5, and the answer is the whole number 138. It comes
        // back as a Lua float, hence 138.0, while the ids and versions below are Lua integers and
        // arrive as long.
        Assert.Equal(138.0, shell.Lua.Evaluate(root + "return root:GetBannerHeight(50)"));
        Assert.Equal(1001L, shell.Lua.Evaluate(root + "return root:GetGameId()"));
        Assert.Equal((long)GameStatus.inStandAlone, shell.Lua.Evaluate(root + "return root:GetGameStatus()"));
        Assert.Equal(3L, shell.Lua.Evaluate(root + "return root:GetAssetsVersion()"));
        Assert.Equal("2021_1228_1755", shell.Lua.Evaluate(root + "return root:BattleVersion()"));
        // Reading Instance twice must give values that Lua holds equal, or scripts could not
        // compare them.
        Assert.Equal(true, shell.Lua.Evaluate("return GameRoot.Instance == GameRoot.Instance and LoadSvc.Instance == LoadSvc.Instance"));
        Assert.Equal(true, shell.Lua.Evaluate("return #tostring(GameRoot.Instance) > 0"));
        // The package has 'hit' as a sound and not as a picture, so the sprite lookup gives nil
        // without raising an error.
        Assert.Equal(true, shell.Lua.Evaluate("return LoadSvc.Instance:LoadAudio('hit') ~= nil and LoadSvc.Instance:LoadSprite('hit') == nil"));
        // The script passes just the text, so this pins the key and vector the shell adds. The
        // round trip below would pass with any matching pair.
        Assert.Equal(MyTools.AESEncrypt("分数 42", "b81d0e6a2c974f53", "Q-Init-Vector-07"), shell.Lua.Evaluate(root + "return root:AESEncrypt('分数 42')"));
        Assert.Equal("分数 42", shell.Lua.Evaluate(root + "return root:AESDecrypt(root:AESEncrypt('分数 42'))"));
        shell.Lua.DoString(root + "root:SetStartLevel(4)");
        Assert.Equal(4, GameRoot.startLevel);
        Assert.Empty(shell.Errors);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("'true'", true)]
    [InlineData("'True'", false)]
    [InlineData("'1'", false)]
    [InlineData("false", false)]
    public void SetGameSound_turns_the_sound_on_only_for_true(string argument, bool on)
    {
        // The sound starts in the opposite state, so a call that changed nothing would fail. With
        // 'True' it starts on and must end off, since the string has to be exactly 'true'.
        using var shell = Booted(p => p.GameSound = !on);

        shell.Lua.DoString($"GameRoot.Instance:SetGameSound({argument})");

        Assert.Equal(on, shell.Shell.Root.soundSvc!.soundEnable);
        Assert.Equal(on, shell.Lua.Evaluate("return GameRoot.Instance:GetSoundEnable()"));
    }

    /// <summary>
    /// In the first row the strip is 2340 - 2250 = 90 high, so half is 45. In the second the safe
    /// height equals the screen height and the node stays where it is.
    /// </summary>
    [Theory]
    [InlineData(2340, 2250f, 45f, 90f)]
    [InlineData(1920, 1920f, 0f, 0f)]
    public void SetSafeTop_lowers_a_node_by_half_or_all_of_the_top_strip(int height, float safeTop, float half, float full)
    {
        using var shell = Booted();
        var panel = new SceneObject("Panel", null, rectNode: true);
        panel.RectNode!.AnchoredPosition = new System.Numerics.Vector2(7, 100);
        shell.Lua.SetGlobal("panel", panel.Node);
        try
        {
            // The rectangle starts at y 0, so the whole difference in height lies at the top and
            // GetSafeBottom answers 0.
            DeviceInfo.OverrideScreen(1080, height, new Rect(0, 0, 1080, safeTop));

            shell.Lua.DoString("GameRoot.Instance:SetSafeTop(panel)");
            var once = panel.RectNode.AnchoredPosition;
            shell.Lua.DoString("GameRoot.Instance:SetSafeTop(panel, true)");
            var twice = panel.RectNode.AnchoredPosition;

            Assert.Equal(new System.Numerics.Vector2(7, 100 - half), once);
            // The second call starts from where the first left the node, so the shifts add up: 100
            // - 45 - 90 = -35. The x of 7 is untouched.
            Assert.Equal(new System.Numerics.Vector2(7, 100 - half - full), twice);
            Assert.Equal(0.0, shell.Lua.Evaluate("return GameRoot.Instance:GetSafeBottom()"));
        }
        finally
        {
            // The override is static and would otherwise reach the tests that run after this one.
            DeviceInfo.ClearScreenOverride();
        }
    }

    [Fact]
    public void AddBtnListener_adds_one_more_listener_per_call_and_passes_the_object_back()
    {
        using var shell = Booted();
        var obj = new SceneObject("Play");
        var button = obj.AddComponent<Button>();
        shell.Lua.SetGlobal("play", obj);
        shell.Lua.SetGlobal("playNode", obj.Node);
        shell.Lua.SetGlobal("plain", new SceneObject("Plain"));
        // The handler records what it was given, and seen is a global so that it can be read after
        // the click. The object is registered twice and its node once; plain has no Button and nil
        // is no object, so neither adds an entry.
        shell.Lua.DoString("""
            seen = {}
            local function onClick(o) seen[#seen + 1] = o == play and "object" or o == playNode and "node" or "other" end
            GameRoot.Instance:AddBtnListener(play, onClick)
            GameRoot.Instance:AddBtnListener(play, onClick)
            GameRoot.Instance:AddBtnListener(playNode, onClick)
            GameRoot.Instance:AddBtnListener(plain, onClick)
            GameRoot.Instance:AddBtnListener(nil, onClick)
            """);

        button.Click();

        // One click gives two entries for the object, as repeated listeners are kept, then one for
        // the node: what is passed back is the value used at registration.
        Assert.Equal("object,object,node", shell.Lua.Evaluate("return table.concat(seen, ',')"));
    }

    [Fact]
    public void HttpGet_with_three_arguments_asks_what_the_five_argument_form_asks_with_an_empty_query()
    {
        using var server = new BattleHttpServer().Route("/score", "{\"best\":9}");
        using var shell = Booted();
        shell.Lua.SetGlobal("url", server.Url("/score"));
        shell.Lua.DoString("""
            answers = {}
            GameRoot.Instance:HttpGet(url, true, function(text) answers[#answers + 1] = text end)
            GameRoot.Instance:HttpGet(url, "", "", true, function(text) answers[#answers + 1] = text end)
            """);

        // The answers arrive while frames run, so the shell is stepped until both are in. The
        // pattern is 2L because Lua integers arrive as long.
        shell.RunUntil(() => shell.Lua.Evaluate("return #answers") is 2L);

        Assert.Equal("{\"best\":9}", shell.Lua.Evaluate("return answers[1]"));
        Assert.Equal(shell.Lua.Evaluate("return answers[1]"), shell.Lua.Evaluate("return answers[2]"));
        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        // Compares the two recorded requests as values, so the order in which they reached the
        // server does not matter.
        Assert.Equal(requests[0], requests[1]);
        Assert.Equal(TestProfiles.Token, requests[0].Token);
    }
}
