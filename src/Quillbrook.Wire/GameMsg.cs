namespace Quillbrook.Wire;

/// <summary>Names the message type of the client's battle socket; carries nothing itself.</summary>
public class GameMsg : PEMsg
{
}
