namespace Quillbrook.DevServer;

/// <summary>One player's place in a room: a human on a connection, or a bot.</summary>
internal sealed class Seat(DevUser user)
{
    public DevUser User { get; } = user;

    /// <summary>The player's current connection; null while a human is away (or for a bot).</summary>
    public ServerConnection? Connection { get; set; }

    public bool Ready { get; set; }

    public int LastScore { get; set; }

    public int ScoreCount { get; set; }

    /// <summary>The player has asked for settlement.</summary>
    public bool AskedSettle { get; set; }

    /// <summary>The reply this player gets for its settlement: the code and the data, once settled.</summary>
    public (int Code, Dictionary<string, object?> Data)? Outcome { get; set; }

    /// <summary>When the bot reports its next score (server clock, milliseconds).</summary>
    public long NextBotReport { get; set; }

    public bool IsBot => User.IsBot;
}
