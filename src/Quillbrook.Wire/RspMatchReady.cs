namespace Quillbrook.Wire;

/// <summary>Both players are ready: the battle's length, its start on the server clock and its status.</summary>
public class RspMatchReady
{
    public int totalTime;
    public long startTime;
    public int battleStatus;
}
