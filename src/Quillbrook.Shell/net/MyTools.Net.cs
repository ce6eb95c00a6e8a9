using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Services;

public static partial class MyTools
{
    /// <summary>The whole packet of a message: 16-byte header, then its JSON text in UTF-8.</summary>
    public static byte[] MsgToBytes(PEMsg msg)
    {
        var packet = PacketCodec.Pack(msg);
        if (GameRoot.Instance is { isDebug: true })
        {
            Log.Info("客户端发出消息:" + WireJson.MaskSecrets(Encoding.UTF8.GetString(packet, HeadMsg.Length, packet.Length - HeadMsg.Length)));
        }

        return packet;
    }

    /// <summary>The 16 header bytes of <paramref name="head"/> in wire order.</summary>
    public static byte[] GetHeadBytes(HeadMsg head) => PacketCodec.GetHeadBytes(head);

    /// <summary>The big-endian bytes of <paramref name="value"/>.</summary>
    public static byte[] IntToBytes(int value) => PacketCodec.IntToBytes(value);

    /// <summary>A new array holding <paramref name="bytes1"/> followed by <paramref name="bytes2"/>.</summary>
    public static byte[] AddByte(byte[] bytes1, byte[] bytes2) => PacketCodec.AddByte(bytes1, bytes2);
}
