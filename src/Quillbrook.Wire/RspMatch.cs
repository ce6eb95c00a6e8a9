namespace Quillbrook.Wire;

/// <summary>The opponent and the room of a found match.</summary>
public class RspMatch
{
    public int roomId;
    public int status;
    public int gender;
    public string? userName;
    public string? avatar;
}
