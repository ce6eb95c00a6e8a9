namespace Quillbrook.Wire;

/// <summary>Asks the server to settle the battle; <see cref="msg"/> "1" means the player quits.</summary>
public class ReqOverCalc : PEMsg
{
    public int roomId;
    public string? token;
    public string? msg;
    public int exceptionMsg;
    public int battleDataInfo;
    public string? dataInfo;

    public ReqOverCalc() => cmd = (byte)CMD.ReqGameOver;
}
