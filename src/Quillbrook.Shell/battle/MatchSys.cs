using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>Matchmaking: relays the server's matching notices to the window and keeps the battle's room.</summary>
public class MatchSys : SystemRoot
{
    /// <summary>Room of the current battle; -1 while there is none.</summary>
    public static int roomId = -1;

    /// <summary>Set when the server confirms a cancel; the window clears it.</summary>
    public static bool cancelMatchSuccess;

    /// <summary>The status value of the last match result.</summary>
    public static int battleType;

    public RspMatch? matchData;
    public int gameType;
    private MatchWnd? matchWnd;

    public static int RoomId => roomId;

    /// <summary>The matchmaking window, looked up under the system's object on first use.</summary>
    public MatchWnd? MatchWnd
    {
        get
        {
            if (matchWnd == null)
            {
                matchWnd = Node.FindChild("MatchWnd")?.Object.GetComponent<MatchWnd>();
            }

            return matchWnd;
        }
        set => matchWnd = value;
    }

    public void InitSys(int gType)
    {
        roomId = -1;
        battleType = 0;
        cancelMatchSuccess = false;
        netSvc = NetSvc.Instance;
        luaSvc = LuaSvc.Instance;
        loadSvc = LoadSvc.Instance;
        gameType = gType;
        MatchWnd?.Init();
        MatchSetGameType();
    }

    public void MatchSetGameType() => MatchWnd?.SetGameType(gameType);

    public void SendMatchMsg(string sign) => MatchWnd?.SendMatchMsg(sign);

    public void MatchStart() => MatchWnd?.StartMatch();

    public void MatchSuccess(RspMatch rspMsg)
    {
        matchData = rspMsg;
        roomId = rspMsg.roomId;
        battleType = rspMsg.status;
        var wnd = MatchWnd;
        wnd?.StartRoutine(wnd.LoadOpponentInfo(rspMsg.avatar, rspMsg.userName, rspMsg.gender));
    }

    public void MatchAllReady(RspMatchReady rspReady)
    {
        var root = GameRoot.Instance;
        if (root != null)
        {
            root.totalTime = rspReady.totalTime;
            root.startTime = rspReady.startTime;
        }

        if (MatchWnd != null)
        {
            MatchWnd.allReady = true;
        }
    }

    public void MatchSetTips(string str, bool isMatch) => MatchWnd?.SetMatchTips(str, isMatch);
}
