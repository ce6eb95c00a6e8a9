namespace Quillbrook.Wire;

/// <summary>A code message from the client; code 220 is the time request.</summary>
public class ReqBindCodeMsg : PEMsg
{
    public int code;
    public string? msg;
    public Dictionary<string, object?>? data;

    public ReqBindCodeMsg() => cmd = (byte)CMD.BindCodeMsg;
}
