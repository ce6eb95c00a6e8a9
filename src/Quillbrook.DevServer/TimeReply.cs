using System.Buffers.Text;
using System.Text.Json;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>The time request and its reply, the one exchange every client makes every 2.5 s, read and written in place.</summary>
/// <remarks>Ten thousand clients ask 4,000 times a second; through objects and the serializer that was most of what the
/// server allocated while relaying, and the collections it caused held every relay up.</remarks>
internal static class TimeReply
{
    /// <summary>Longest reply packet <see cref="Write"/> makes.</summary>
    public const int MaxLength = 128;

    /// <summary>The "code" of a result-code message: read in place when the body is plainly shaped, else by the full reader.</summary>
    /// <exception cref="InvalidDataException">The body is not such a message.</exception>
    public static int CodeOf(ReadOnlySpan<byte> body) => TryScanCode(body, out var code) ? code : WireJson.Read<ReqBindCodeMsg>(body).code;

    /// <summary>Writes the whole reply packet, byte for byte what the serializer makes of it; returns its length.</summary>
    public static int Write(Span<byte> packet, long now)
    {
        var body = packet[HeadMsg.Length..];
        var at = Put(body, "{\"code\":"u8, 0);
        Utf8Formatter.TryFormat(ResultCode.Time, body[at..], out var n);
        at = Put(body, ",\"message\":null,\"data\":{\"nowTime\":"u8, at + n);
        Utf8Formatter.TryFormat(now, body[at..], out n);
        at = Put(body, "}}"u8, at + n);
        PacketCodec.WriteHead(packet, (byte)CMD.BindCodeMsg, at);
        return HeadMsg.Length + at;
    }

    private static int Put(Span<byte> to, ReadOnlySpan<byte> text, int at)
    {
        text.CopyTo(to[at..]);
        return at + text.Length;
    }

    // The shape clients send: "code" a plain integer, "cmd" a byte, "msg" and "data" null or a plain text, each
    // at most once, nothing else. Any other shape goes to the full reader, which decides it as it always has.
    private static bool TryScanCode(ReadOnlySpan<byte> body, out int code)
    {
        code = 0;
        var seen = 0;
        var reader = new Utf8JsonReader(body);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = reader.ValueIsEscaped ? -1
                    : reader.ValueTextEquals("code"u8) ? 0
                    : reader.ValueTextEquals("cmd"u8) ? 1
                    : reader.ValueTextEquals("msg"u8) ? 2
                    : reader.ValueTextEquals("data"u8) ? 3
                    : -1;
                if (member < 0 || (seen & (1 << member)) != 0 || !reader.Read())
                {
                    return false;
                }

                seen |= 1 << member;
                var ok = member switch
                {
                    0 => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out code),
                    1 => reader.TokenType == JsonTokenType.Number && reader.TryGetByte(out _),
                    _ => reader.TokenType == JsonTokenType.Null
                        || (member == 2 && reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)),
                };
                if (!ok)
                {
                    return false;
                }
            }

            return (seen & 1) != 0 && reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
