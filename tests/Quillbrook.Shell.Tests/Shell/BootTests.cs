using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class BootTests
{
    [Theory]
    [InlineData(65.0f, 60)]
    [InlineData(65.01f, 90)]
    [InlineData(95.0f, 90)]
    [InlineData(95.01f, 120)]
    [InlineData(0f, 60)]
    public void TheFrameRateFollowsTheDisplayRefreshRate(float rate, int expected)
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.RefreshRate = rate)).Boot("null");

        Assert.Equal(expected, h.Engine.Time.TargetFrameRate);
        Assert.Contains(h.Logs.Entries, e => e.Message == "getRefreshRate:" + rate);
    }

    [Theory]
    [InlineData("1000\n", true, 1000)]
    [InlineData("1001\n", false, 1001)]
    [InlineData(" 1200 \n2#Scene\n", false, 1200)]
    [InlineData("-3\n", true, -3)]
    [InlineData("abc\n", true, 0)]
    [InlineData("\n1#scene.bundle\n", true, 0)]
    [InlineData("", true, 0)]
    public void TheFirstLineOfConfigChoosesTheMode(string config, bool battle, int gameId)
    {
        using var h = ShellHarness.Create().WithConfig(config);
        var launch = h.LaunchFor();

        // Capture the id before a solo package load fails and clears the battle data.
        var seen = -1;
        h.Boot(launch);
        seen = h.Logs.Contains("Quillbrook解析启动参数成功") ? GameRoot.GameId : seen;

        Assert.Equal(battle, h.Root.Object.GetComponent<MatchSys>() is not null);
        Assert.Equal(battle, h.Root.Object.GetComponent<ScoreSys>() is not null);
        Assert.NotNull(h.Root.Object.GetComponent<LuaSvc>());
        Assert.NotNull(h.Root.Object.GetComponent<PlayerInfoSys>());
        if (battle)
        {
            Assert.Equal(gameId, seen);
            Assert.Contains(h.Logs.Entries, e => e.Message == "Quillbrook对战初始化完成");
            Assert.Equal(TestProfiles.Token, GameRoot.UserToken);
        }
    }

    [Fact]
    public void ChildrenFromIndexFiveAreHiddenAndTheLoadingWindowShown()
    {
        using var h = ShellHarness.Create().WithConfig("1000\n");
        h.Boot("null");
        var root = h.Root.Object;
        string[] names = ["LoadingWnd", "TipsWnd", "MatchWnd", "QuitWnd", "GameOverWnd", "OverFailWnd"];
        foreach (var name in names)
        {
            Assert.NotNull(root.Find(name));
        }

        for (var i = 5; i < root.Node.ChildCount; i++)
        {
            Assert.False(root.Node.GetChild(i).Object.ActiveSelf);
        }

        Assert.True(root.Find("LoadingWnd")!.ActiveSelf);
        Assert.NotNull(root.GetComponent<SoundSvc>());
    }
}
