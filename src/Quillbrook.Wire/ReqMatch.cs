namespace Quillbrook.Wire;

/// <summary>Asks for an opponent (<see cref="MatchStatus.Start"/>) or withdraws the request (<see cref="MatchStatus.Cancel"/>).</summary>
public class ReqMatch : PEMsg
{
    public string? token;
    public string? sign;
    public int status;
    public int gameId;

    public ReqMatch() => cmd = (byte)CMD.ReqMatch;
}
