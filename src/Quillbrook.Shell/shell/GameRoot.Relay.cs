using System.Collections;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell;

// The go-between of the battle: the network, the windows and the scripts reach each other only through these.
public partial class GameRoot
{
    /// <summary>Sends the login; called when the connection is made (possibly on an I/O thread).</summary>
    public void BindTokenToServer()
    {
        if (isDebug)
        {
            Log.Info("客户端请求登录");
        }

        netSvc?.SendMsg(MyTools.MsgToBytes(new ReqLogin { token = UserToken }));
    }

    /// <summary>Waits until the login is accepted, then asks for a match with the launch signature.</summary>
    public IEnumerator ReqMatch(string? sign)
    {
        while (gameStatus != GameStatus.inMatch)
        {
            yield return null;
        }

        matchSys?.SendMatchMsg(sign ?? "");
    }

    /// <summary>Server notice: matching started.</summary>
    public void RspMatchStart() => matchSys?.MatchStart();

    /// <summary>Server notice: an opponent was found.</summary>
    public void RspMatchSuccess(RspMatch rspMatch) => matchSys?.MatchSuccess(rspMatch);

    /// <summary>Server notice: both players are ready; keeps the battle status for the score reports.</summary>
    public void RspMatchAllReady(RspMatchReady rspReady)
    {
        battleStatus = rspReady.battleStatus;
        matchSys?.MatchAllReady(rspReady);
    }

    /// <summary>Server tips for the matchmaking window.</summary>
    public void RspMatchSetTips(string str, bool isMatch) => matchSys?.MatchSetTips(str, isMatch);

    /// <summary>Both players are ready: runs the battle's main script.</summary>
    public void StartGame()
    {
        gameStatus = GameStatus.inGameing;
        RunMainScript();
        SetBackKey(true);
    }

    /// <summary>The solo package is loaded: runs its main script.</summary>
    public void StartAloneGame()
    {
        gameStatus = GameStatus.inStandAlone;
        RunMainScript();
    }

    /// <summary>Tells the host whether the back key belongs to the game.</summary>
    public void SetBackKey(bool enable) => JavaGameMessageManager.Call("backPressSwitch", enable);

    /// <summary>The script's score report; the status sent is always the battle status of the all-ready notice.</summary>
    public void ReqUpdateScore(int score, int scoreCount, int statusCode, string msgStr = "0")
    {
        finishScoreFrame = scoreCount;
        scoreSys?.ReqUpdateScore(score, scoreCount, battleStatus, msgStr);
    }

    /// <summary>The opponent's score from the server.</summary>
    public void RspUpdateScore(ReqUpdateScore rspScoreMsg)
    {
        finishOppoScore = rspScoreMsg.score;
        scoreSys?.RspUpdateScore(rspScoreMsg.score, rspScoreMsg.status, rspScoreMsg.msg ?? "");
    }

    /// <summary>Asks the server to settle the battle.</summary>
    public void SendGameOverMsg(string msg) => scoreSys?.SendGameOverMsg(msg);

    /// <summary>The same as <see cref="SendGameOverMsg"/>.</summary>
    public void ErrorReqOver(string errorMsg) => SendGameOverMsg(errorMsg);

    /// <summary>The battle's result: shows it.</summary>
    public void RspUpdateOverWnd(RspBattleOver overMsg) => scoreSys?.RspUpdateOverWnd(overMsg);

    /// <summary>The battle's result when the opponent left: the tip first, then the result.</summary>
    public void RspUpdateOverWnd_oppoQuit(RspBattleOver overMsg) => StartRoutine(ShowOppoQuit(overMsg));

    /// <summary>A settlement error from the connection check.</summary>
    public void ShowOverError(string error) => scoreSys?.ShowOverError(error);

    /// <summary>The forced settlement query.</summary>
    public void ForceTryOver() => scoreSys?.ForceTryOver();

    /// <summary>Starts the network service's connection check.</summary>
    public void CheckNetWorkConnect()
    {
        if (netSvc is not null)
        {
            StartRoutine(netSvc.CheckNetWorkConnect());
        }
    }

    /// <summary>A connection failure; ignored in a solo run.</summary>
    public void OnDisConnect()
    {
        if (gameStatus == GameStatus.inStandAlone || scoreSys is null)
        {
            return;
        }

        scoreSys.OnDisConnect();
    }

    /// <summary>A packet arrived.</summary>
    public void OnReConnect() => scoreSys?.OnReConnect();

    /// <summary>Fills the mini-game's two player panels.</summary>
    public void InitPlayerInfoPanel(string p1Path, string p2Path) => playerInfoSys?.InitPlayerInfoPanel(p1Path, p2Path);

    /// <summary>The opponent's picture is ready.</summary>
    public void UpdatePlayerInfoPanel(Sprite? opponentSpeite) => playerInfoSys?.UpdatePlayerInfoPanel(opponentSpeite);

    /// <summary>Opens the quit dialog.</summary>
    public void GamePause(string? msg = null) => playerInfoSys?.GamePause(msg);

    /// <summary>Asks the server for its clock.</summary>
    public void GetSelfSeverTime() => netSvc?.SendMsg(MyTools.MsgToBytes(new ReqBindCodeMsg { code = 220 }));

    /// <summary>Does nothing; the server clock arrives through <see cref="SetTime"/>.</summary>
    public void GetTime()
    {
    }

    /// <summary>The server clock: tells the running script the half-seconds and seconds since the battle started.</summary>
    public void SetTime(long serverTime)
    {
        if (gameStatus != GameStatus.inGameing || startTime < 1)
        {
            return;
        }

        var (ticks, seconds) = ElapsedSteps(serverTime - startTime);
        var main = loadSvc?.MainLuaFileName;
        luaSvc?.CallLuaFunction(main + ".SetUpScoreCount", ticks);
        luaSvc?.CallLuaFunction(main + ".SetHasTime", seconds);
    }

    /// <summary>Shows the opponent-quit tip for two seconds of game time, then the result.</summary>
    public IEnumerator ShowOppoQuit(RspBattleOver overMsg)
    {
        tipsWnd?.SetActive(true);
        yield return Quillbrook.Engine.Routines.Wait.Seconds(2);
        tipsWnd?.SetActive(false);
        scoreSys?.RspUpdateOverWnd(overMsg);
    }

    private void RunMainScript()
    {
        Quillbrook.Engine.Logging.BootTrace.Mark("main script");
        Quillbrook.Shell.Scripting.LuaSvc.Instance?.DoFile(loadSvc?.MainLuaFileName ?? "");
        Quillbrook.Engine.Logging.BootTrace.Mark("main script done");
        loadWnd?.SetActive(false);
        HideBootBackdrop();
    }
}
