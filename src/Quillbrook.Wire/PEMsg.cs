namespace Quillbrook.Wire;

/// <summary>Base of every message the client sends; <see cref="cmd"/> becomes the header's type byte.</summary>
public abstract class PEMsg
{
    /// <summary>The command number written into the packet header.</summary>
    public byte cmd;
}
