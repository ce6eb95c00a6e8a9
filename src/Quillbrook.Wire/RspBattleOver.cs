namespace Quillbrook.Wire;

/// <summary>The result of a battle as one player sees it; <see cref="winner"/> −2 is a draw.</summary>
public class RspBattleOver
{
    /// <summary>The winner value of a draw.</summary>
    public const int Draw = -2;

    public int winner;
    public int winnerScore;
    public int loserScore;
    public int trophy;
    public int ticket;
    public int gold;
    public int totalTrophy;
    public int totalTicket;
    public int totalGold;
}
