/*
 * Plain public fields that the wire serialiser fills by name, so renaming one changes the JSON
 * member it reads; a member absent from the body leaves its field at 0 or null.
 */
namespace Quillbrook.Wire;

/// <summary>A battle record as the battle-record service returns it.</summary>
public class RspOverTimeFinish
{
    public int id;
    public int gameId;
    public int gameType;
    public int blueSquare;
    public int redSquare;
    public int winner;
    public int winnerScore;
    public int winnerTicket;
    public int winnerGold;
    public int winnerTrophy;
    public int loserScore;
    public int loserTicket;
    public int loserGold;
    public int loserTrophy;
    public int state;
    public string? createTime;
}
