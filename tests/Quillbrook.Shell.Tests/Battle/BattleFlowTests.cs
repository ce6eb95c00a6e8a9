/*
 * Plays one battle against the server's bot through the shell, from matching to the outcome the
 * host receives. BattleHarness boots both sides, and Until pumps frames until each stage is
 * reached, since the server answers in real time. The second case drops the settle message, so the
 * log must show a query to the record service.
 */
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

[Collection(ShellCollection.Name)]
public class BattleFlowTests
{
    [Theory]
    [InlineData("")]
    [InlineData("drop-settle=1")] // the result can only come through the record service
    public async Task ABattleAgainstTheBotRunsFromMatchToTheReportedOutcome(string faults)
    {
        using var h = await BattleHarness.StartAsync(faults: faults, profile: p => p.Debug = true);
        h.Until(() => GameRoot.gameStatus == GameStatus.inGameing, "the game to start");
        Assert.NotEqual(-1, MatchSys.roomId);
        Assert.False(h.Root.matchSys!.MatchWnd!.Object.ActiveSelf);

        h.Root.ReqUpdateScore(5, 1, 1);
        h.Until(() => h.Root.finishOppoScore > 0, "the bot's score", limitSeconds: 30);
        h.Root.SendGameOverMsg("0");
        var wnd = h.Root.scoreSys!.overWnd!;
        // Paced to the wall clock, so that shell time does not run ahead of the server while the
        // battle ends.
        h.Until(() => GameRoot.gameStatus == GameStatus.isOver && wnd.RewardPanel!.Object.ActiveSelf, "the result", limitSeconds: 30, realTime: true);
        Assert.Equal(faults != "", h.Shell.Logs.Contains("/battle/record/checkStatus?battleId=" + MatchSys.roomId));

        // Four seconds of frames pass before the close button is clicked.
        h.Shell.Frames(4 * 60);
        wnd.CloseBtn!.Click();
        h.Shell.Frames(2);
        // The bot outscores a lone report of 5: the record says the user lost.
        Assert.Equal(2, wnd.isVictor);
        Assert.Equal(2, h.Shell.Host.GameOverResult);
    }
}
