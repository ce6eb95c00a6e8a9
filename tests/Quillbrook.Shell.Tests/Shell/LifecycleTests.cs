/*
 * Boots the shell headlessly through ShellHarness and checks what a game root does to the scene,
 * the texts and its own state over its life. Each test makes its own harness, whose creation and
 * disposal both call GameRoot.ResetRun, and boots either on a hand-made root (BootOn) or on the
 * built-in boot scene (Boot). The system language override is static, so a test sets it before
 * booting and Dispose puts it back to null afterwards.
 */
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    public void Dispose() => DeviceInfo.SystemLanguageOverride = null;

    [Fact]
    public void ChildrenFromIndexFiveAreHiddenEvenWhenShownAndTheLoadingWindowIsShownWherever()
    {
        // The first five children, indexes 0 to 4, keep the state they were made with. F (5) and G
        // (7) are made active and end hidden, while LoadingWnd (6) is made inactive and ends
        // shown, so it is an exception to the index rule.
        using var h = ShellHarness.Create().BootOn(
            "null",
            ("A", true), ("B", false), ("C", true), ("D", false), ("E", true), ("F", true), ("LoadingWnd", false), ("G", true));
        var children = h.Root.Object.Node.Children.Select(c => (c.Object.Name, c.Object.ActiveSelf)).ToArray();

        Assert.Equal(
            [("A", true), ("B", false), ("C", true), ("D", false), ("E", true), ("F", false), ("LoadingWnd", true), ("G", false)],
            children);
        Assert.Same(h.Root.Object.Find("LoadingWnd"), h.Root.loadWnd);
    }

    [Fact]
    public void ASecondRootDoesNothing()
    {
        using var h = ShellHarness.Create().WithConfig("1000\n");
        h.Boot(h.LaunchFor());
        var first = h.Root;
        // Counted after the first boot, so the comparison below sees only host calls caused by the
        // second root.
        var calls = h.Host.Calls.Count;

        var second = new SceneObject("AnotherRoot");
        // The same order as BootOn: adding GameRoot is what boots, so the sound service is in
        // place before it.
        second.AddComponent<SoundSvc>();
        second.AddComponent<GameRoot>();
        h.Frames(1);

        Assert.Same(first, GameRoot.Instance);
        Assert.Equal(calls, h.Host.Calls.Count);
        Assert.Null(second.GetComponent<MatchSys>());
    }

    /// <summary>
    /// Both Chinese variants choose "Chinese"; the other rows, Unknown included, fall back to
    /// "English".
    /// </summary>
    public static TheoryData<SystemLanguage, string, string> Languages => new()
    {
        { SystemLanguage.ChineseTraditional, "Chinese", "对手逃跑了,你获得了胜利" },
        { SystemLanguage.ChineseSimplified, "Chinese", "对手逃跑了,你获得了胜利" },
        { SystemLanguage.Japanese, "English", "Your opponent runs away and you win" },
        { SystemLanguage.Unknown, "English", "Your opponent runs away and you win" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheSystemLanguagePicksTheTextsOnceAndLogsOnce(SystemLanguage system, string chosen, string tips)
    {
        DeviceInfo.SystemLanguageOverride = system;
        using var h = ShellHarness.Create().WithConfig("1000\n");
        h.Boot(h.LaunchFor());

        Assert.Equal(chosen, h.Root.CurLanguage);
        // The second read is deliberate: the log check below expects exactly one line, so logging
        // on each read would fail it.
        Assert.Equal(chosen, h.Root.CurLanguage);
        Assert.Equal(tips, Constant.OpponentQuitText);
        Assert.Equal(chosen == "Chinese" ? "中途退出将会输掉游戏\r\n确认退出吗" : "Quitting now will fail\r\n Are you sure", Constant.QuitTipsText);
        Assert.Equal(tips, h.Root.tipsWnd!.Find("TEXT/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(
            [$"Vessa System Language{system}&&:{chosen}:"],
            h.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("Vessa System Language", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClearDataReturnsTheBattleValuesToTheirDefaultsButKeepsUserAndLanguage()
    {
        DeviceInfo.SystemLanguageOverride = SystemLanguage.Chinese;
        using var h = ShellHarness.Create(TestProfiles.User(p => p.Debug = true)).WithConfig("1000\n");
        h.Boot(h.LaunchFor(gameType: 1));
        var root = h.Root;
        Assert.True(root.isDebug);
        // Seven is the versionCode that LaunchFor writes into the launch record; together with the
        // debug flag from the profile it shows there are non-default values to clear.
        Assert.Equal(7, root.serverVersion);
        (root.assetsVersion, root.totalTime, root.startTime, root.finishScoreFrame, root.finishOppoScore) = (3, 60, 99, 8, 40);
        (GameRoot.gameStatus, GameRoot.battleStatus, GameRoot.startLevel) = (GameStatus.inGameing, 4, 2);

        root.ClearData();

        // Not every default is zero: totalTime returns to 95 and finishScoreFrame to 1, while
        // GameType drops from the launch record's 1 to 0.
        Assert.Equal((0, 0, false, 95, 1, 0), (root.serverVersion, root.assetsVersion, root.isDebug, root.totalTime, root.finishScoreFrame, root.finishOppoScore));
        Assert.Equal((GameStatus.inLogin, 1, 0, 1, 0, ""), (GameRoot.gameStatus, GameRoot.GameId, GameRoot.GameType, GameRoot.battleStatus, GameRoot.startLevel, GameRoot.NextGamePath));
        Assert.Null(root.bootUpData);
        Assert.Equal(TestProfiles.Token, GameRoot.UserToken);
        Assert.Equal(4242, GameRoot.UserInfo!.uid);
        Assert.Equal("Chinese", root.curLanguage);
    }
}
