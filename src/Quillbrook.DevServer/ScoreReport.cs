using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Unicode;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>What the rules need from a score report, and the relay the opponent gets.</summary>
/// <remarks>
/// A report in the shape clients send (a flat object, plain member names, numbers as numbers) is relayed as
/// its own bytes with the token member and unknown members cut out: no object, no rebuilt text. Anything else
/// (another letter case, escaped names, numbers in strings, a name twice, a wrong kind) goes through the full
/// reader and a rebuilt body, so both roads accept, refuse and relay the same reports.
/// </remarks>
internal readonly ref struct ScoreReport
{
    private readonly ReadOnlySpan<byte> _body;
    private readonly Kept _kept;
    private readonly int _keptCount;
    private readonly byte[]? _rebuilt;

    private ScoreReport(int roomId, int count, int score, ReadOnlySpan<byte> body, Kept kept, int keptCount, byte[]? rebuilt)
    {
        RoomId = roomId;
        Count = count;
        Score = score;
        _body = body;
        _kept = kept;
        _keptCount = keptCount;
        _rebuilt = rebuilt;
    }

    public int RoomId { get; }

    public int Count { get; }

    public int Score { get; }

    /// <summary>Reads a report body; the relay it makes never carries the sender's token.</summary>
    /// <exception cref="InvalidDataException">The body is not a score report.</exception>
    public static ScoreReport Read(ReadOnlySpan<byte> body)
    {
        if (TryScan(body, out var report))
        {
            return report;
        }

        var req = WireJson.Read<ReqUpdateScore>(body);
        req.token = null;
        req.cmd = (byte)CMD.ReqSyncGameScore; // a relay is a score report whatever "cmd" the sender wrote
        return new ScoreReport(req.roomId, req.upScoreCount, req.score, default, default, 0, PacketCodec.Pack(req));
    }

    /// <summary>The length of the whole packet for the opponent.</summary>
    public int RelayLength
    {
        get
        {
            if (_rebuilt is not null)
            {
                return _rebuilt.Length;
            }

            var length = HeadMsg.Length + 2 + Math.Max(0, _keptCount - 1);
            for (var i = 0; i < _keptCount; i++)
            {
                length += _kept[i].GetOffsetAndLength(_body.Length).Length;
            }

            return length;
        }
    }

    /// <summary>The whole packet for the opponent.</summary>
    public byte[] RelayPacket()
    {
        if (_rebuilt is not null)
        {
            return _rebuilt;
        }

        var packet = new byte[RelayLength];
        WriteRelay(packet);
        return packet;
    }

    /// <summary>Writes the whole packet for the opponent into the start of <paramref name="packet"/>, which holds at least <see cref="RelayLength"/> bytes.</summary>
    public void WriteRelay(Span<byte> packet)
    {
        if (_rebuilt is not null)
        {
            _rebuilt.CopyTo(packet);
            return;
        }

        var length = RelayLength - HeadMsg.Length;
        PacketCodec.WriteHead(packet, (byte)CMD.ReqSyncGameScore, length);
        var to = packet[HeadMsg.Length..];
        to[0] = (byte)'{';
        var at = 1;
        for (var i = 0; i < _keptCount; i++)
        {
            if (i > 0)
            {
                to[at++] = (byte)',';
            }

            var member = _body[_kept[i]];
            member.CopyTo(to[at..]);
            at += member.Length;
        }

        to[at] = (byte)'}';
    }

    private static bool TryScan(ReadOnlySpan<byte> body, out ScoreReport report)
    {
        report = default;
        int roomId = 0, count = 0, score = 0, seen = 0, keptCount = 0;
        var kept = default(Kept);
        var reader = new Utf8JsonReader(body);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueIsEscaped)
                {
                    return false;
                }

                var start = (int)reader.TokenStartIndex;
                var field = MemberOf(reader.ValueSpan);
                if (field == Member.CaseVariant || !reader.Read())
                {
                    return false;
                }

                if (field == Member.Unknown)
                {
                    reader.Skip();
                    continue;
                }

                if ((seen & (1 << (int)field)) != 0)
                {
                    return false;
                }

                seen |= 1 << (int)field;
                var ok = field switch
                {
                    Member.RoomId => Int(ref reader, out roomId),
                    Member.UpScoreCount => Int(ref reader, out count),
                    Member.Score => Int(ref reader, out score),
                    Member.Status => Int(ref reader, out _),
                    Member.Cmd => reader.TokenType == JsonTokenType.Number && reader.TryGetByte(out var cmd) && cmd == (byte)CMD.ReqSyncGameScore,
                    _ => reader.TokenType == JsonTokenType.Null
                        || (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && Utf8.IsValid(reader.ValueSpan)),
                };
                if (!ok)
                {
                    return false;
                }

                if (field != Member.Token)
                {
                    kept[keptCount++] = new Range(start, (int)reader.BytesConsumed);
                }
            }

            // The object must have ended, with nothing but white space after it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }

        report = new ScoreReport(roomId, count, score, body, kept, keptCount, null);
        return true;
    }

    private static bool Int(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }

    private static Member MemberOf(ReadOnlySpan<byte> n)
    {
        var exact = n.SequenceEqual("roomId"u8) ? Member.RoomId
            : n.SequenceEqual("token"u8) ? Member.Token
            : n.SequenceEqual("upScoreCount"u8) ? Member.UpScoreCount
            : n.SequenceEqual("score"u8) ? Member.Score
            : n.SequenceEqual("msg"u8) ? Member.Msg
            : n.SequenceEqual("status"u8) ? Member.Status
            : n.SequenceEqual("cmd"u8) ? Member.Cmd
            : Member.Unknown;
        if (exact != Member.Unknown)
        {
            return exact;
        }

        // The full reader matches names in any letter case (beyond ASCII too): leave those to it.
        if (!System.Text.Ascii.IsValid(n))
        {
            return Member.CaseVariant;
        }

        foreach (var known in (ReadOnlySpan<string>)["roomId", "token", "upScoreCount", "score", "msg", "status", "cmd"])
        {
            if (System.Text.Ascii.EqualsIgnoreCase(n, known))
            {
                return Member.CaseVariant;
            }
        }

        return Member.Unknown;
    }

    private enum Member
    {
        CaseVariant = -2,
        Unknown = -1,
        RoomId,
        Token,
        UpScoreCount,
        Score,
        Msg,
        Status,
        Cmd,
    }

    // The members kept for the relay: every known member but the token, each at most once.
    [InlineArray(6)]
    private struct Kept
    {
        private Range _first;
    }
}
