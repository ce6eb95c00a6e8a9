/*
 * Carries scores between the package's Lua scripts and the server, asks for settlement at game
 * over and shows a failure window when the connection keeps dropping. InitSys has to run first,
 * since it looks up both windows; until then the window calls do nothing. Outgoing requests take
 * the token and room id from static state at the moment of sending.
 */
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>Scores both ways, the settlement request, and the count of connection failures.</summary>
public class ScoreSys : SystemRoot
{
    public GameOverWnd? overWnd;
    public OverFailWnd? netFailWnd;
    public bool isNetFail;
    public int netErrorCount;

    public override void InitSys()
    {
        base.InitSys();
        overWnd = Node.FindChild("GameOverWnd")?.Object.GetComponent<GameOverWnd>();
        netFailWnd = Node.FindChild("OverFailWnd")?.Object.GetComponent<OverFailWnd>();
        netFailWnd?.SetWndState(false);
        isNetFail = false;
    }

    public void ReqUpdateScore(int score, int scoreCount, int statusCode, string msgStr)
    {
        var req = new ReqUpdateScore
        {
            token = GameRoot.UserToken,
            roomId = MatchSys.roomId,
            upScoreCount = scoreCount,
            score = score,
            status = statusCode,
            msg = msgStr,
        };
        netSvc?.SendMsg(MyTools.MsgToBytes(req));
    }

    public void RspUpdateScore(int score, int statusCode, string msg)
    {
        // The target is a function in the main script's table: a main file named "Main" gives
        // "Main.UpdateScore".
        var lua = luaSvc ?? LuaSvc.Instance;
        lua?.CallLuaFunction((LoadSvc.Instance?.MainLuaFileName ?? "") + ".UpdateScore", GameRoot.GameId, score, statusCode, msg);
    }

    public void SendGameOverMsg(string msg)
    {
        // With no NetSvc at all, the null dereference is caught here too, so the window below
        // still opens.
        try
        {
            var req = new ReqOverCalc
            {
                msg = msg,
                roomId = MatchSys.roomId,
                token = GameRoot.UserToken,
                exceptionMsg = GameRoot.Instance?.finishOppoScore ?? 0,
                battleDataInfo = GameRoot.startLevel,
            };
            (netSvc ?? NetSvc.Instance)!.SendMsg(MyTools.MsgToBytes(req));
        }
        catch (Exception)
        {
            // A settlement request that cannot go out is dropped: the waiting window resends it.
        }

        // A repeated call sends the request again but leaves a window already on screen as it is.
        if (overWnd != null && !overWnd.Object.ActiveSelf)
        {
            overWnd.ShowOver(null, true);
        }
    }

    public void ShowOverError(string str) => overWnd?.ShowOverError(str);

    public void RspUpdateOverWnd(RspBattleOver? overMsg)
    {
        if (overMsg != null)
        {
            overWnd?.UpdateReward(overMsg);
        }
    }

    public void OnDisConnect()
    {
        netErrorCount++;
        // Calls one to four only count; the fifth sets the count back to 0, even after game over,
        // so the next check passes on the tenth.
        if (netErrorCount < 5)
        {
            return;
        }

        netErrorCount = 0;
        if (GameRoot.gameStatus != GameStatus.isOver)
        {
            netFailWnd?.SetWndState(true);
            isNetFail = true;
            Quillbrook.Engine.Logging.Log.Warning("OverFailWnd shown: the connection keeps failing");
        }
    }

    public void OnReConnect()
    {
        // Acts only if OnDisConnect raised the failure state.
        if (isNetFail)
        {
            netFailWnd?.SetWndState(false);
            isNetFail = false;
        }
    }

    public void ForceTryOver()
    {
        var net = netSvc ?? NetSvc.Instance;
        if (net != null)
        {
            StartRoutine(net.ForceReqOver());
        }
    }
}
