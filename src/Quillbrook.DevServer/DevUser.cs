namespace Quillbrook.DevServer;

/// <summary>One user the server knows: identity, looks and the assets it starts with.</summary>
public sealed record DevUser
{
    public int uid { get; init; }
    public string userName { get; init; } = "";
    public int gender { get; init; }
    public string avatar { get; init; } = "";
    public int trophyNum { get; init; }
    public int ticketNum { get; init; }
    public int goldNum { get; init; }

    /// <summary>True for the server's own bot players.</summary>
    public bool IsBot { get; init; }
}
