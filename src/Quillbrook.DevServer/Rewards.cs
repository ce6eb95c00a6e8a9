namespace Quillbrook.DevServer;

/// <summary>What a player gains from one battle, by game type and outcome.</summary>
/// <remarks>Game type 1 is the coin battle: each player stakes <see cref="CoinStake"/> gold at the match.</remarks>
public static class Rewards
{
    public const int CoinStake = 10;

    public enum Outcome
    {
        Win,
        Draw,
        Loss,
    }

    /// <summary>Trophies, tickets and gold gained (the coin stake is paid separately at the match).</summary>
    public static (int Trophy, int Ticket, int Gold) For(int gameType, Outcome outcome) => (gameType, outcome) switch
    {
        (1, Outcome.Win) => (10, 0, 2 * CoinStake),
        (1, Outcome.Draw) => (2, 0, CoinStake),
        (1, Outcome.Loss) => (0, 0, 0),
        (_, Outcome.Win) => (10, 2, 0),
        (_, Outcome.Draw) => (3, 1, 0),
        _ => (0, 0, 0),
    };
}
