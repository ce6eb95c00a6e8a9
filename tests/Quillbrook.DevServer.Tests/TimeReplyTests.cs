/*
 * Holds the hand-written time reply code to the general serializer's behaviour. One theory
 * compares the bytes TimeReply.Write puts in a buffer with those PacketCodec.PackObject makes for
 * the same message; the other runs each body through WireJson.Read and TimeReply.CodeOf and
 * expects the same code or the same refusal. The general reader sets the expected answer, so no
 * expected codes are listed here.
 */
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.DevServer.Tests;

public class TimeReplyTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1_767_225_600_123L)]
    [InlineData(-5L)]
    [InlineData(long.MaxValue)]
    public void The_reply_written_in_place_is_the_serializers_byte_for_byte(long now)
    {
        // The buffer has room for the longest reply, so only the first length bytes are compared;
        // long.MaxValue and -5 try the widest positive number and the sign.
        Span<byte> packet = stackalloc byte[TimeReply.MaxLength];
        var length = TimeReply.Write(packet, now);

        var serialized = PacketCodec.PackObject((byte)CMD.BindCodeMsg, new RspBindCodeMsg { code = ResultCode.Time, data = new Dictionary<string, object?> { ["nowTime"] = now } });
        Assert.Equal(Encoding.UTF8.GetString(serialized), Encoding.UTF8.GetString(packet[..length]));
    }

    // Every body is decided as the full reader decides it: the same code, or the same refusal.
    public static readonly TheoryData<string> Bodies =
    [
        """{"code":10000,"msg":null,"data":null,"cmd":2}""",
        """{"code":10000}""",
        """{ "cmd" : 2 , "code" : 4 }""",
        """{"code":10000,"msg":"héllo"}""",
        """{"code":10000,"data":{"nowTime":5}}""",
        """{"Code":7,"code":10000}""",
        """{"CODE":7}""",
        """{"c\u006fde":7}""",
        """{"code":"10000"}""",
        """{"code":10000,"code":4}""",
        """{"code":10000,"msg":"a","msg":"b"}""",
        """{"code":10000,"cmd":300}""",
        """{"code":1.5}""",
        """{"code":10000,"other":[1,2,{"code":3}]}""",
        """{"cmd":2}""",
        """[10000]""",
        """{"code":10000} x""",
        """{"code":10000""",
    ];

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_result_code_is_read_as_the_full_reader_reads_it(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Null stands for a refusal, that is an InvalidDataException; another exception type from
        // either reader escapes and fails the test.
        int? expected;
        try
        {
            expected = WireJson.Read<ReqBindCodeMsg>(bytes).code;
        }
        catch (InvalidDataException)
        {
            expected = null;
        }

        int? actual;
        try
        {
            actual = TimeReply.CodeOf(bytes);
        }
        catch (InvalidDataException)
        {
            actual = null;
        }

        Assert.Equal(expected, actual);
    }
}
