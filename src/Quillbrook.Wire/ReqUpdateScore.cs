namespace Quillbrook.Wire;

/// <summary>A score report; the server relays the opponent's reports in the same shape.</summary>
public class ReqUpdateScore : PEMsg
{
    public int roomId;
    public string? token;
    public int upScoreCount;
    public int score;
    public string? msg;
    public int status;

    public ReqUpdateScore() => cmd = (byte)CMD.ReqSyncGameScore;
}
