/*
 * Drives the contact, destroy, advert, user and font features from Lua on a freshly booted shell.
 * Tests build scene objects in C#, hand them to scripts with SetGlobal, let the script set its
 * callbacks, and read the outcome from Lua globals, the log or the recorded host calls. Callbacks
 * that depend on the engine run only when the test advances frames. The services and the game
 * status are static, so the class sits in a shared xUnit collection, whose tests do not run in
 * parallel with each other.
 */
using System.Numerics;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>The components and facade members that call scripts back, driven from a script as a mini-game would.</summary>
[Collection(ShellCollection.Name)]
public sealed class ScriptingComponentsTests
{
    /// <summary>
    /// Boot returns only when the solo game has started or the run was closed, so a test can use
    /// the Lua state at once.
    /// </summary>
    private static PackagedShell Booted(Action<App.Host.HostProfile>? profile = null) =>
        new PackagedShell(new PackageSource(), TestProfiles.User(profile)).Boot();

    /// <summary>
    /// Each box is 10 wide, so two of them overlap when their x positions differ by less than 10.
    /// </summary>
    private static SceneObject Box(string name, string tag, float x, bool trigger = false, bool body = false)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Node.Position = new Vector3(x, 0, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(10, 10);
        box.IsTrigger = trigger;
        if (body)
        {
            obj.AddComponent<Body2D>();
        }

        return obj;
    }

    [Fact]
    public void Contact_checks_call_the_script_for_the_target_tag_and_fail_for_any_other()
    {
        using var shell = Booted();
        // Gate at 0 and Knife at 4 overlap, as do Ball at 100 and Floor at 104, and the two pairs
        // are too far apart to touch each other.
        shell.Lua.SetGlobal("gate", Box("Gate", "Untagged", 0, trigger: true));
        shell.Lua.SetGlobal("knife", Box("Knife", "Knife", 4, body: true));
        shell.Lua.SetGlobal("ball", Box("Ball", "Ball", 100, body: true));
        shell.Lua.SetGlobal("floor", Box("Floor", "Floor", 104));
        // Gate waits for the tag it will meet, while Ball waits for "Wall" but meets "Floor", so
        // one script covers both the success and the failure path. The failure function counts its
        // arguments to show that it gets none.
        shell.Lua.DoString("""
            seen = {}
            local t = gate:AddComponent("TriggerCheck")
            t.targetTag = "Knife"
            t.successCallBack = function(other, own) seen[#seen + 1] = "trigger " .. other.name .. ">" .. own.name end
            local c = ball:AddComponent("CollisionCheck")
            c.targetTag = "Wall"
            c.failedCallBack = function(...) seen[#seen + 1] = "collision failed " .. select("#", ...) end
            """);

        shell.Shell.Frames(2, 0.05);

        // Sorting makes the check independent of which contact is reported first. A contact
        // reported twice would add an entry and fail it.
        Assert.Equal("collision failed 0,trigger Knife>Gate", shell.Lua.Evaluate("table.sort(seen) return table.concat(seen, ',')"));
        Assert.Contains(shell.Shell.Logs.Entries, e => e.Message == "CollisionCheck0");
        Assert.Equal("Knife", shell.Lua.Evaluate("return gate:GetComponent('TriggerCheck').targetTag"));
    }

    [Fact]
    public void DestroySelf_with_no_delay_removes_its_object_after_the_first_frame_and_reports_it()
    {
        using var shell = Booted();
        var spark = new SceneObject("Spark");
        shell.Lua.SetGlobal("spark", spark);
        // The callback compares its argument with spark, so gone is true only if it receives the
        // destroyed object itself.
        shell.Lua.DoString("""
            local d = spark:AddComponent("DestroySelf")
            d.destroyTime = 0
            d.destroyCallBack = function(obj) gone = obj == spark end
            """);

        shell.Shell.Frames(1);

        Assert.True(spark.IsDestroyed);
        Assert.Equal(true, shell.Lua.GetGlobal("gone"));
    }

    [Theory]
    [InlineData("refuse", "failed")]
    [InlineData("finish", "success")]
    public void ShowRewardAd_calls_the_failure_function_at_once_when_the_host_shows_no_advert(string answer, string outcome)
    {
        using var shell = Booted(p => p.RewardAds = [answer]);
        // The second call leaves out the failure function, which must be accepted. The variable
        // immediately copies ad before the script ends, so it holds a value only if a callback ran
        // inside the call.
        shell.Lua.DoString("""
            GameRoot.Instance:ShowRewardAd(function() ad = "success" end, function() ad = "failed" end)
            GameRoot.Instance:ShowRewardAd(function() end)
            immediately = ad
            """);
        shell.RunUntil(() => shell.Lua.GetGlobal("ad") is not null);
        // The extra frames give a late callback time to overwrite ad before the outcome is
        // checked.
        shell.Shell.Frames(40);

        // A refusal has already set ad when the call returns, while a finished advert reports
        // later, so the copy is still nil.
        Assert.Equal(answer == "refuse" ? "failed" : null, shell.Lua.GetGlobal("immediately"));
        Assert.Equal(outcome, shell.Lua.GetGlobal("ad"));
    }

    [Theory]
    [InlineData("refuse", "failed")]
    [InlineData("finish", null)]
    public void ShowRewardAd_takes_an_absent_success_function(string answer, string? outcome)
    {
        using var shell = Booted(p => p.RewardAds = [answer]);
        shell.Lua.DoString("""GameRoot.Instance:ShowRewardAd(nil, function() ad = "failed" end)""");
        // With "finish" there is no function to set ad, so the log entry is the only sign that the
        // advert was handled. With "refuse" the failure function can end the wait.
        shell.RunUntil(() => shell.Shell.Logs.Entries.Any(e => e.Message.StartsWith("Enter ShowRewardAd RewardAd", StringComparison.Ordinal)) || shell.Lua.GetGlobal("ad") is not null);

        Assert.Equal(outcome, shell.Lua.GetGlobal("ad"));
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void User_members_pass_the_host_texts_through()
    {
        using var shell = Booted(p => p.UserInfoWithAssets = System.Text.Json.Nodes.JsonNode.Parse("""{"uid":4242,"gold":12}"""));

        // The text comes back exactly as compact JSON, with the members in the order the profile
        // gave them.
        Assert.Equal("{\"uid\":4242,\"gold\":12}", shell.Lua.Evaluate("return GameRoot.Instance:GetUserInfo()"));
        shell.Lua.DoString("GameRoot.Instance:UpdateUserAssets('{\"gold\":13}') GameRoot.Instance:UpdateUserAssets(nil)");

        // Two updates were sent but one reached the host: nil is stopped before the host call and
        // leaves only the log message checked below.
        var update = Assert.Single(shell.Shell.Host.Calls, c => c.Member == "updateUserAssets");
        Assert.Equal("{\"gold\":13}", update.Arguments[0]);
        Assert.Contains(shell.Shell.Logs.Entries, e => e.Message == "更新资产Json为空");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InitPanelFont_sets_the_shell_font_on_every_label_below_the_node_hidden_ones_too(bool hasTmp)
    {
        using var shell = Booted();
        var root = shell.Shell.Root;
        root.QnVtFont = FontAsset.Default;
        root.QnVtFont_TMP_While = FontAsset.Default;
        var panel = new SceneObject("Panel");
        var hidden = new SceneObject("Hidden", panel);
        // The label's parent is switched off, so a search limited to active objects would miss it.
        hidden.SetActive(false);
        var label = new SceneObject("Text", hidden).AddComponent<Label>();
        var mesh = new SceneObject("Mesh", panel).AddComponent<MeshLabel>();
        var outside = new SceneObject("Outside").AddComponent<Label>();
        // With the fonts cleared, a font found later can only have come from InitPanelFont.
        label.Font = mesh.Font = outside.Font = null;
        shell.Lua.SetGlobal("panel", panel.Node);

        // Leaving out the second argument must act like false: ordinary labels get the font and
        // mesh labels keep null.
        shell.Lua.DoString(hasTmp ? "GameRoot.Instance:InitPanelFont(panel, true)" : "GameRoot.Instance:InitPanelFont(panel)");

        Assert.Same(FontAsset.Default, label.Font);
        Assert.Equal(hasTmp ? FontAsset.Default : null, mesh.Font);
        Assert.Null(outside.Font);
    }
}
