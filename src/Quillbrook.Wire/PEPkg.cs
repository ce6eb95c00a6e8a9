namespace Quillbrook.Wire;

/// <summary>Receive state of one connection: collects a packet's header, then its body.</summary>
/// <remarks>One instance serves a connection's whole life; only the body array is made per packet.</remarks>
public class PEPkg
{
    public int rspType;
    public int headLen = HeadMsg.Length;
    public byte[] headBuff = new byte[HeadMsg.Length];
    public int headIndex;
    public int bodyLen;
    public byte[]? bodyBuff;
    public int bodyIndex;

    /// <summary>Creates the state with the given cap on an announced body length.</summary>
    public PEPkg(int maxBodyLength = DevDefaults.MaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        MaxBodyLength = maxBodyLength;
    }

    /// <summary>The largest body length a header may announce.</summary>
    public int MaxBodyLength { get; }

    /// <summary>Reads type and length from the completed header and makes the body array.</summary>
    /// <exception cref="InvalidDataException">The length is negative or above the cap; nothing is allocated.</exception>
    public void InitBodyBuff()
    {
        ReadHead();
        bodyBuff = new byte[bodyLen];
    }

    /// <summary>Reads type and length from the completed header, checking the length against the cap, without making a body array.</summary>
    /// <exception cref="InvalidDataException">The length is negative or above the cap.</exception>
    public void ReadHead()
    {
        rspType = headBuff[6];
        bodyLen = PacketCodec.ReadInt32(headBuff, 12);
        if (bodyLen < 0)
        {
            throw new InvalidDataException($"announced body length {bodyLen} is negative");
        }

        if (bodyLen > MaxBodyLength)
        {
            throw new InvalidDataException($"announced body length {bodyLen} exceeds the limit of {MaxBodyLength} bytes");
        }
    }

    /// <summary>Forgets the finished packet; the type and the header bytes stay until the next header.</summary>
    public void ResetData()
    {
        headIndex = 0;
        bodyLen = 0;
        bodyBuff = null;
        bodyIndex = 0;
    }
}
