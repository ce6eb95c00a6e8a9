using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>Matchmaking (first members; the window comes with the battle flow).</summary>
public class MatchSys : SystemRoot
{
    /// <summary>Room number of the current battle; -1 means no room.</summary>
    public static int roomId = -1;

    /// <summary>Set when the server confirms a cancel.</summary>
    public static bool cancelMatchSuccess;

    /// <summary>Battle type of the current match.</summary>
    public static int battleType;

    public int gameType;

    /// <summary>The room number of the current battle.</summary>
    public static int RoomId => roomId;

    /// <summary>Takes the services and the battle kind.</summary>
    public void InitSys(int gType)
    {
        roomId = -1;
        battleType = 0;
        cancelMatchSuccess = false;
        base.InitSys();
        gameType = gType;
    }

    public void SendMatchMsg(string sign)
    {
    }

    public void MatchStart()
    {
    }

    /// <summary>Stores the room of the match.</summary>
    public void MatchSuccess(RspMatch rspMsg)
    {
        roomId = rspMsg.roomId;
        battleType = rspMsg.status;
    }

    /// <summary>Copies the battle's total and start time into the root.</summary>
    public void MatchAllReady(RspMatchReady rspReady)
    {
        if (GameRoot.Instance is { } root)
        {
            root.totalTime = rspReady.totalTime;
            root.startTime = rspReady.startTime;
        }
    }

    public void MatchSetTips(string str, bool isMatch)
    {
    }
}
