namespace Quillbrook.Wire;

/// <summary>Login with the user token; the first message on a new connection.</summary>
public class ReqLogin : PEMsg
{
    public string? token;

    public ReqLogin() => cmd = (byte)CMD.ReqLogin;
}
