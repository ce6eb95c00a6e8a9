/*
 * Fixes the byte layout of a packet: a 16-byte header followed by UTF-8 JSON. PacketCodec writes
 * headers and bodies, while PEPkg takes a filled header and prepares the body buffer from it. The
 * type byte sits at offset 6 and the big-endian body length at offsets 12 to 15.
 */
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

public class NetPacketFormatTests
{
    [Fact]
    public void The_time_request_is_61_bytes_with_the_fixed_header()
    {
        var packet = PacketCodec.Pack(new ReqBindCodeMsg { code = 220 });

        // 16 header bytes plus 45 of JSON. In the header 0x64 is the cmd 100 and 0x2D the length
        // 45.
        Assert.Equal(61, packet.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 1, 1, 0x64, 0, 0, 0, 0, 0xFF, 0, 0, 0, 0x2D }, packet[..16]);
        Assert.Equal("{\"code\":220,\"msg\":null,\"data\":null,\"cmd\":100}", Encoding.UTF8.GetString(packet, 16, 45));
    }

    [Theory]
    [InlineData(300, new byte[] { 0, 0, 1, 0x2C })]
    [InlineData(65536, new byte[] { 0, 1, 0, 0 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Lengths_are_big_endian(int value, byte[] expected) => Assert.Equal(expected, PacketCodec.IntToBytes(value));

    [Fact]
    public void Body_length_counts_utf8_bytes_and_text_is_not_escaped()
    {
        var packet = PacketCodec.Pack(new ReqUpdateScore { msg = "对局" });
        var body = Encoding.UTF8.GetString(packet, 16, packet.Length - 16);

        Assert.Contains("\"msg\":\"对局\"", body);
        // The two characters take six bytes in UTF-8, so a length counted in characters would cut
        // the body four bytes short.
        Assert.Equal(packet.Length - 16, PacketCodec.ReadInt32(packet, 12));
        Assert.Equal(Encoding.UTF8.GetByteCount(body), PacketCodec.ReadInt32(packet, 12));
    }

    [Fact]
    public void Header_parse_reads_only_the_type_byte_and_the_length()
    {
        var pkg = new PEPkg();
        // 0xC8 is type 200 and 0x012C is length 300; the 9s and 7s are filler that parsing must
        // ignore.
        new byte[] { 9, 9, 9, 9, 9, 9, 0xC8, 7, 7, 7, 7, 7, 0, 0, 1, 0x2C }.CopyTo(pkg.headBuff, 0);

        pkg.InitBodyBuff();

        Assert.Equal((200, 300, 300), (pkg.rspType, pkg.bodyLen, pkg.bodyBuff!.Length));
        pkg.ResetData();
        // ResetData clears the index, length and buffer but leaves the type of the last packet in
        // place.
        Assert.Equal((200, 0, 0, null), (pkg.rspType, pkg.headIndex, pkg.bodyLen, pkg.bodyBuff));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void Header_parse_refuses_a_negative_or_oversized_length_before_allocating(int length)
    {
        // 1025 is one past the limit given here. The length comes from the peer, so it must be
        // checked before it sizes an array.
        var pkg = new PEPkg(maxBodyLength: 1024);
        PacketCodec.WriteHead(pkg.headBuff, 100, length);

        var e = Assert.Throws<InvalidDataException>(pkg.InitBodyBuff);
        Assert.Contains(length.ToString(), e.Message);
        Assert.Null(pkg.bodyBuff);
    }

    [Fact]
    public void GetHeadBytes_follows_the_fields_of_the_header()
    {
        var head = new HeadMsg { msgType = 5, requestNum = 0x01020304, msgLength = 0x0A0B0C0D };
        Assert.Equal(new byte[] { 1, 2, 3, 4, 1, 1, 5, 1, 2, 3, 4, 0xFF, 0x0A, 0x0B, 0x0C, 0x0D }, PacketCodec.GetHeadBytes(head));
        Assert.Equal(new byte[] { 1, 2, 3 }, PacketCodec.AddByte([1], [2, 3]));
    }
}
