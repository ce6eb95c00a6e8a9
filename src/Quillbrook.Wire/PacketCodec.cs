using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;

namespace Quillbrook.Wire;

/// <summary>Turns messages into packets: a 16-byte header, then the UTF-8 JSON body.</summary>
/// <remarks>Safe on any thread: the JSON scratch buffer is per thread and only the packet itself is allocated.</remarks>
public static class PacketCodec
{
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>The whole packet of <paramref name="msg"/>, typed by its <see cref="PEMsg.cmd"/>.</summary>
    public static byte[] Pack(PEMsg msg) => PackObject(msg.cmd, msg);

    /// <summary>The whole packet of any record serialised as the body, with the given type byte.</summary>
    public static byte[] PackObject(byte type, object body)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, WireJson.WriterOptions);
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, body, WireJson.Options.GetTypeInfo(body.GetType()));
        var packet = PackBody(type, buffer.WrittenSpan);
        if (buffer.Capacity > 64 * 1024)
        {
            // One huge message must not pin a huge scratch buffer to the thread.
            t_buffer = null;
            t_writer = null;
        }

        return packet;
    }

    /// <summary>A packet holding <paramref name="body"/> as it is.</summary>
    public static byte[] PackBody(byte type, ReadOnlySpan<byte> body)
    {
        var packet = new byte[HeadMsg.Length + body.Length];
        WriteHead(packet, type, body.Length);
        body.CopyTo(packet.AsSpan(HeadMsg.Length));
        return packet;
    }

    /// <summary>Writes the header of a packet of <paramref name="type"/> and <paramref name="bodyLength"/> into 16 bytes.</summary>
    public static void WriteHead(Span<byte> head, byte type, int bodyLength)
    {
        head[0] = 0x01;
        head[1] = 0x02;
        head[2] = 0x03;
        head[3] = 0x04;
        head[4] = 1;
        head[5] = 1;
        head[6] = type;
        BinaryPrimitives.WriteInt32BigEndian(head[7..], 0);
        head[11] = 0xFF;
        BinaryPrimitives.WriteInt32BigEndian(head[12..], bodyLength);
    }

    /// <summary>The 16 header bytes of <paramref name="head"/> in wire order.</summary>
    public static byte[] GetHeadBytes(HeadMsg head)
    {
        if (head.bts1.Length != 4)
        {
            throw new ArgumentException("the marker must be exactly 4 bytes", nameof(head));
        }

        var bytes = new byte[HeadMsg.Length];
        head.bts1.CopyTo(bytes, 0);
        bytes[4] = head.versionCode;
        bytes[5] = head.bts3;
        bytes[6] = head.msgType;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(7), head.requestNum);
        bytes[11] = head.ofx;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), head.msgLength);
        return bytes;
    }

    /// <summary>The big-endian bytes of <paramref name="value"/>.</summary>
    public static byte[] IntToBytes(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>A new array holding <paramref name="bytes1"/> followed by <paramref name="bytes2"/>.</summary>
    public static byte[] AddByte(byte[] bytes1, byte[] bytes2)
    {
        var joined = new byte[bytes1.Length + bytes2.Length];
        bytes1.CopyTo(joined, 0);
        bytes2.CopyTo(joined, bytes1.Length);
        return joined;
    }

    /// <summary>The signed big-endian 32-bit number at <paramref name="offset"/>.</summary>
    public static int ReadInt32(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset, 4));
}
