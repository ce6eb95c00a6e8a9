namespace Quillbrook.Wire;

/// <summary>Tells the server the mini-game has loaded after a match.</summary>
public class ReqMatchReady : PEMsg
{
    public string? token;
    public int roomId;
    public int status;

    public ReqMatchReady() => cmd = (byte)CMD.ReqMatchReady;
}
