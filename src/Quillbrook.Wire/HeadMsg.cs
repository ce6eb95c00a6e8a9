namespace Quillbrook.Wire;

/// <summary>The 16-byte header of an outgoing packet, field by field in wire order.</summary>
public class HeadMsg
{
    /// <summary>Length of the header on the wire.</summary>
    public const int Length = 16;

    public byte[] bts1 = [0x01, 0x02, 0x03, 0x04];
    public byte versionCode = 1;
    public byte bts3 = 1;
    public byte msgType = 2;
    public int requestNum;
    public byte ofx = 0xFF;
    public int msgLength;
}
