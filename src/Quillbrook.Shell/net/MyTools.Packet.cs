using Quillbrook.Wire;

namespace Quillbrook.Shell.Services;

public static partial class MyTools
{
    /// <summary>Packs a message into one packet: the 16-byte header, then its JSON body.</summary>
    public static byte[] MsgToBytes(PEMsg msg) => PacketCodec.Pack(msg);
}
