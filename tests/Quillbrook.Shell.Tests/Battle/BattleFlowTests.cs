using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

[Collection(ShellCollection.Name)]
public class BattleFlowTests
{
    [Fact]
    public async Task ABattleAgainstTheBotRunsFromMatchToTheReportedOutcome()
    {
        using var h = await BattleHarness.StartAsync();
        h.Until(() => GameRoot.gameStatus == GameStatus.inGameing, "the game to start");
        Assert.NotEqual(-1, MatchSys.roomId);

        h.Root.ReqUpdateScore(5, 1, 1);
        h.Root.SendGameOverMsg("0");
        h.Until(() => GameRoot.gameStatus == GameStatus.isOver, "the result");
        var wnd = h.Root.scoreSys!.overWnd!;
        h.Until(() => wnd.isVictor != 0 || GameRoot.gameStatus == GameStatus.isOver, "the result window");
        wnd.CloseBtn!.Click();
        h.Shell.Frames(2);
        Assert.Equal(wnd.isVictor, h.Shell.Host.GameOverResult);
    }
}
