namespace Quillbrook.DevServer;

/// <summary>A battle between two seats, from the match to its settlement.</summary>
internal sealed class Room(int id, int gameId, int gameType, Seat blue, Seat red, long matchedAt)
{
    public int Id { get; } = id;

    public int GameId { get; } = gameId;

    public int GameType { get; } = gameType;

    public Seat Blue { get; } = blue;

    public Seat Red { get; } = red;

    public long MatchedAt { get; } = matchedAt;

    /// <summary>Guards the room's state and its seats' scores and readiness.</summary>
    public Lock Gate { get; } = new();

    /// <summary>The moment of the room's live entry on the arena's schedule; long.MaxValue when none (under the schedule's lock).</summary>
    public long ScheduledAt { get; set; } = long.MaxValue;

    public int StartLevel { get; init; } = 1;

    /// <summary>Start on the server clock; 0 until both players are ready.</summary>
    public long StartTime { get; set; }

    public int TotalTime { get; set; }

    /// <summary>When the battle time ends (start + total time).</summary>
    public long EndTime { get; set; }

    /// <summary>After this moment settlement is no longer asked over the connection.</summary>
    public long Deadline { get; set; }

    public bool Started => StartTime > 0;

    public bool Settled { get; set; }

    public IEnumerable<Seat> Seats => [Blue, Red];

    public Seat? SeatOf(int uid) => Blue.User.uid == uid ? Blue : Red.User.uid == uid ? Red : null;

    public Seat Other(Seat seat) => ReferenceEquals(seat, Blue) ? Red : Blue;
}
