/*
 * Checks how the root turns a status change, a battle result or a lost connection into windows
 * shown and counters raised. Each test boots from the launch record, sets GameRoot.gameStatus by
 * hand in place of a server reply, and then looks at the root's objects. Game time moves only
 * through Frames, so no test has to sleep.
 */
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class RelayTests
{
    [Fact]
    public void TheMatchRequestWaitsForTheAcceptedLogin()
    {
        using var h = ShellHarness.Create().WithPackage(1000);
        h.Boot(h.LaunchFor());
        var matchWnd = h.Root.Object.Find("MatchWnd")!;
        h.Frames(30);
        Assert.False(matchWnd.ActiveSelf);

        // Stands in for the accepted login; the window opens in the next frame.
        GameRoot.gameStatus = GameStatus.inMatch;
        h.Frames(1);

        Assert.True(matchWnd.ActiveSelf);
        // The status stays inMatch for thirty more frames, yet the banner call is counted once, so
        // opening is not repeated per frame.
        h.Frames(30);
        Assert.Equal(1, h.Host.Calls.Count(c => c.Member == "showOrHideBannerAd"));
    }

    [Fact]
    public void AnOpponentWhoLeftShowsTheTipForTwoSecondsOfGameTimeThenTheResult()
    {
        using var h = ShellHarness.Create().WithPackage(1000);
        h.Boot(h.LaunchFor());
        var tips = h.Root.tipsWnd!;
        var result = h.Root.Object.Find("GameOverWnd")!;
        GameRoot.gameStatus = GameStatus.isOver;

        h.Root.RspUpdateOverWnd_oppoQuit(new RspBattleOver { winner = 4242, winnerScore = 9 });
        Assert.True(tips.ActiveSelf);
        // 1.9 s is just short of the two-second limit; the 0.2 s frame below brings the total to
        // 2.1 s and passes it.
        h.Frames(1, seconds: 1.9);
        Assert.True(tips.ActiveSelf);
        Assert.False(result.ActiveSelf);

        h.Frames(1, seconds: 0.2);

        Assert.False(tips.ActiveSelf);
        Assert.True(result.ActiveSelf);
    }

    [Theory]
    [InlineData(GameStatus.inStandAlone)]
    [InlineData(GameStatus.inGameing)]
    public void DisconnectionsReachTheScoreSystemOnlyInABattle(GameStatus status)
    {
        using var h = ShellHarness.Create().WithPackage(1000);
        h.Boot(h.LaunchFor());
        GameRoot.gameStatus = status;
        // Only the change matters, so the check does not depend on what the boot left in the
        // counter.
        var before = h.Root.scoreSys!.netErrorCount;

        h.Root.OnDisConnect();

        Assert.Equal(status == GameStatus.inStandAlone ? before : before + 1, h.Root.scoreSys.netErrorCount);
    }
}
