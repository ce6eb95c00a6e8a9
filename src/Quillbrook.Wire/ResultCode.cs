namespace Quillbrook.Wire;

/// <summary>Result codes carried by code messages (type 100).</summary>
public static class ResultCode
{
    /// <summary>Record service: the answer carries the battle record.</summary>
    public const int RecordFound = 1;

    /// <summary>Time request from the client, and its reply with "nowTime".</summary>
    public const int Time = 220;

    /// <summary>The match signature does not verify.</summary>
    public const int InvalidSign = 223;

    public const int LoginOk = 10020;
    public const int LoginOkUnfinishedBattle = 10022;

    /// <summary>Record service: the token is not a participant of the battle.</summary>
    public const int NotParticipant = 10031;

    public const int RoomNotFound = 20081;
    public const int BattleOver = 20082;
    public const int SettleTooLate = 20083;
    public const int BattleOverQuit = 20084;
    public const int CloseGame = 30010;
    public const int MatchFound = 30119;
    public const int MatchStarted = 30121;
    public const int MatchRefusedUnfinished = 30122;
    public const int AllReady = 30123;
    public const int MatchCancelled = 30125;
}
