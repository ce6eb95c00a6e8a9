using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell;

public partial class GameRoot
{
    /// <summary>Returns the battle values to their defaults when the game window closes.</summary>
    public void ClearData()
    {
        serverVersion = 0;
        assetsVersion = 0;
        isDebug = false;
        totalTime = 95;
        NextGamePath = "";
        finishScoreFrame = 1;
        finishOppoScore = 0;
        gameStatus = GameStatus.inLogin;
        GameId = 1;
        GameType = 0;
        battleStatus = 1;
        startLevel = 0;
        bootUpData = null;
        luaSvc?.Clear();
        playerInfoSys?.ClearCache();
    }

    /// <summary>The back key opens the quit dialog in every state; the dialog decides what quitting does.</summary>
    protected override void OnUpdate()
    {
        if (BackKeyDown())
        {
            playerInfoSys?.GamePause("");
        }
    }

    /// <summary>Quitting the app during an unsettled battle with a room asks for settlement; the scripts are always told.</summary>
    protected override void OnAppQuit()
    {
        if (gameStatus is not (GameStatus.isOver or GameStatus.inStandAlone) && MatchSys.RoomId != -1)
        {
            netSvc?.SendMsg(MyTools.MsgToBytes(new ReqOverCalc
            {
                msg = "1",
                roomId = MatchSys.RoomId,
                token = UserToken,
                exceptionMsg = finishOppoScore,
            }));
        }

        luaSvc?.Quit();
    }
}
