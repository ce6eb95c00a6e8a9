using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quillbrook.DevServer;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>Relay latency in microseconds below 100 ms, then in milliseconds up to 100 s; one per thread, merged at the end.</summary>
internal sealed class LatencyHistogram
{
    private const int Fine = 100_000;
    private readonly long[] _buckets = new long[Fine + 100_000];

    public long Count { get; private set; }

    public long MaxTicks { get; private set; }

    public void Record(long ticks)
    {
        var us = Math.Max(0, ticks * 1_000_000 / Stopwatch.Frequency);
        _buckets[us < Fine ? us : Math.Min(_buckets.Length - 1, Fine + ((us - Fine) / 1000))]++;
        Count++;
        MaxTicks = Math.Max(MaxTicks, ticks);
    }

    public void Add(LatencyHistogram other)
    {
        for (var b = 0; b < _buckets.Length; b++)
        {
            _buckets[b] += other._buckets[b];
        }

        Count += other.Count;
        MaxTicks = Math.Max(MaxTicks, other.MaxTicks);
    }

    /// <summary>Milliseconds at or below which the fraction <paramref name="p"/> of the samples lie.</summary>
    public double Percentile(double p)
    {
        var want = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (var b = 0; b < _buckets.Length && Count > 0; b++)
        {
            seen += _buckets[b];
            if (seen >= want)
            {
                return b < Fine ? b / 1000.0 : 100.0 + (b - Fine);
            }
        }

        return double.NaN;
    }

    public double MaxMs => MaxTicks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>One load connection on a socket of its own making: blocking sends, receives read when epoll says so.</summary>
internal sealed unsafe partial class LoadConn : IDisposable
{
    private const int GameType = 0;
    private static readonly byte[] TimeRequest = PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time });
    private readonly byte[] _buffer = GC.AllocateUninitializedArray<byte>(8192, pinned: true);
    private readonly byte* _at;
    private int _filled;
    private int _lastCount;
    private int _roomId;

    private LoadConn(int fd, string token)
    {
        Fd = fd;
        Token = token;
        _at = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_buffer));
    }

    public int Fd { get; private set; }

    public string Token { get; }

    /// <summary>A blocking TCP connection to 127.0.0.1:<paramref name="port"/> with Nagle off and a 120 s receive time-out.</summary>
    public static LoadConn Connect(int port, string token)
    {
        var fd = Socket(2 /* AF_INET */, 1 /* SOCK_STREAM */, 0);
        if (fd < 0)
        {
            throw new InvalidOperationException($"socket: errno {Marshal.GetLastPInvokeError()}");
        }

        var conn = new LoadConn(fd, token);
        var one = 1;
        _ = SetSockOpt(fd, 6 /* IPPROTO_TCP */, 1 /* TCP_NODELAY */, &one, 4);
        var timeout = stackalloc long[] { 120, 0 };
        _ = SetSockOpt(fd, 1 /* SOL_SOCKET */, 20 /* SO_RCVTIMEO */, timeout, 16);
        var address = stackalloc byte[16];
        *(ushort*)address = 2;
        *(ushort*)(address + 2) = (ushort)IPAddress.HostToNetworkOrder((short)port);
        address[4] = 127;
        address[7] = 1;
        if (ConnectTo(fd, address, 16) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            conn.Dispose();
            throw new InvalidOperationException($"connect to port {port}: errno {errno}");
        }

        return conn;
    }

    public void Login() => Request(new ReqLogin { token = Token }, ResultCode.LoginOk);

    /// <summary>Asks for a match; the room comes with <see cref="AwaitRoom"/> once the partner asked too.</summary>
    public void AskMatch(int gameId) =>
        SendAll(PacketCodec.Pack(new ReqMatch { token = Token, sign = MatchSign.Compute(DevDefaults.SignSecret, UserTable.GuestUid(Token), gameId, GameType), status = MatchStatus.Start, gameId = gameId }));

    public void AwaitRoom() => _roomId = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(Expect(ResultCode.MatchFound).data, "battleInfo"))).roomId;

    public void AskReady() => SendAll(PacketCodec.Pack(new ReqMatchReady { token = Token, roomId = _roomId, status = 1 }));

    public void AwaitStart() => Expect(ResultCode.AllReady);

    /// <summary>The bare relay pairs by arrival: a time request sent here reaches the partner once the pair is joined.</summary>
    public void Ping() => SendAll(TimeRequest);

    public void AwaitPing() => Expect(ResultCode.Time);

    /// <summary>One report, written whole; the send moment rides in "msg".</summary>
    public void Report(ArrayBufferWriter<byte> buffer, Utf8JsonWriter json, int count, bool askTime)
    {
        buffer.ResetWrittenCount();
        buffer.Advance(HeadMsg.Length);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("roomId", _roomId);
        json.WriteString("token", Token);
        json.WriteNumber("upScoreCount", count);
        json.WriteNumber("score", count * 10);
        Span<byte> stamp = stackalloc byte[20];
        Utf8Formatter.TryFormat(Stopwatch.GetTimestamp(), stamp, out var stampLength);
        json.WriteString("msg", stamp[..stampLength]);
        json.WriteNumber("status", 1);
        json.WriteNumber("cmd", (int)CMD.ReqSyncGameScore);
        json.WriteEndObject();
        json.Flush();
        var packet = MemoryMarshal.AsMemory(buffer.WrittenMemory).Span;
        PacketCodec.WriteHead(packet, (byte)CMD.ReqSyncGameScore, packet.Length - HeadMsg.Length);
        SendAll(packet);
        if (askTime)
        {
            SendAll(TimeRequest);
        }
    }

    /// <summary>Reads what has arrived without waiting and tallies every whole packet in it; false once the peer is gone.</summary>
    public bool Drain(LoadTally tally, int warmCount)
    {
        var n = LoadNative.Recv(Fd, _at + _filled, _buffer.Length - _filled, LoadNative.MsgDontWait);
        if (n <= 0)
        {
            if (n < 0 && Marshal.GetLastPInvokeError() is LoadNative.EAgain or LoadNative.EIntr)
            {
                return true;
            }

            return false;
        }

        var now = Stopwatch.GetTimestamp();
        _filled += (int)n;
        var at = 0;
        while (Next(ref at, out var type, out var body))
        {
            if (type == (byte)CMD.ReqSyncGameScore)
            {
                var (stamp, count) = ReadRelay(body);
                if (count > warmCount)
                {
                    tally.Arrived(now, stamp);
                }

                tally.Relayed++;
                if (count != _lastCount + 1)
                {
                    tally.OutOfOrder++;
                }

                _lastCount = count;
            }
            else if (CodeOf(body) is not (ResultCode.Time or ResultCode.MatchStarted))
            {
                tally.Errors++;
            }
        }

        Keep(at);
        return true;
    }

    public void Dispose()
    {
        if (Fd < 0)
        {
            return;
        }

        // A reset instead of a graceful close: no TIME_WAIT left to eat the loopback ports of the next round.
        var linger = stackalloc int[] { 1, 0 };
        _ = SetSockOpt(Fd, 1 /* SOL_SOCKET */, 13 /* SO_LINGER */, linger, 8);
        _ = LoadNative.Close(Fd);
        Fd = -1;
    }

    private void Request(PEMsg msg, int code)
    {
        SendAll(PacketCodec.Pack(msg));
        Expect(code);
    }

    private void SendAll(ReadOnlySpan<byte> packet)
    {
        fixed (byte* p = packet)
        {
            var done = 0;
            while (done < packet.Length)
            {
                var n = LoadNative.Send(Fd, p + done, packet.Length - done, LoadNative.MsgNoSignal);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == LoadNative.EIntr)
                    {
                        continue;
                    }

                    throw new InvalidOperationException($"{Token}: send failed, errno {Marshal.GetLastPInvokeError()}");
                }

                done += (int)n;
            }
        }
    }

    // Blocking reads until a reply with this code comes; other replies (matching started, time) pass.
    private RspBindCodeMsg Expect(int code)
    {
        while (true)
        {
            var at = 0;
            RspBindCodeMsg? found = null;
            while (found is null && Next(ref at, out var type, out var body))
            {
                if (type == (byte)CMD.BindCodeMsg && WireJson.Read<RspBindCodeMsg>(body) is { } msg && msg.code == code)
                {
                    found = msg;
                }
            }

            Keep(at);
            if (found is not null)
            {
                return found;
            }

            var n = LoadNative.Recv(Fd, _at + _filled, _buffer.Length - _filled, 0);
            if (n <= 0)
            {
                throw new InvalidOperationException($"{Token}: no reply {code} (recv {n}, errno {Marshal.GetLastPInvokeError()})");
            }

            _filled += (int)n;
        }
    }

    private bool Next(ref int at, out byte type, out ReadOnlySpan<byte> body)
    {
        type = 0;
        body = default;
        if (_filled - at < HeadMsg.Length)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(at + 12));
        if (length < 0 || HeadMsg.Length + length > _buffer.Length)
        {
            throw new InvalidDataException($"{Token}: a packet of {length} bytes");
        }

        if (_filled - at < HeadMsg.Length + length)
        {
            return false;
        }

        type = _buffer[at + 6];
        body = _buffer.AsSpan(at + HeadMsg.Length, length);
        at += HeadMsg.Length + length;
        return true;
    }

    private void Keep(int from)
    {
        _buffer.AsSpan(from, _filled - from).CopyTo(_buffer);
        _filled -= from;
    }

    // The "code" of a reply, read in place: nothing is allocated while the load runs.
    private static int CodeOf(ReadOnlySpan<byte> reply)
    {
        var reader = new Utf8JsonReader(reply);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("code"u8) && reader.Read())
            {
                return reader.GetInt32();
            }
        }

        return -1;
    }

    // The time stamp in "msg" and the report's count, read in place.
    private static (long Stamp, int Count) ReadRelay(ReadOnlySpan<byte> relay)
    {
        long stamp = -1;
        var count = -1;
        var reader = new Utf8JsonReader(relay);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                continue;
            }

            if (reader.ValueTextEquals("msg"u8) && reader.Read())
            {
                Utf8Parser.TryParse(reader.ValueSpan, out stamp, out _);
            }
            else if (reader.ValueTextEquals("upScoreCount"u8) && reader.Read())
            {
                count = reader.GetInt32();
            }
        }

        return stamp >= 0 ? (stamp, count) : throw new InvalidDataException("a relayed report without its time stamp");
    }

    [LibraryImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "setsockopt", SetLastError = true)]
    private static partial int SetSockOpt(int fd, int level, int name, void* value, int length);

    [LibraryImport("libc", EntryPoint = "connect", SetLastError = true)]
    private static partial int ConnectTo(int fd, byte* address, int length);
}

/// <summary>What one load thread saw; threads keep their own and the round adds them up.</summary>
internal sealed class LoadTally(long start)
{
    private static readonly long Slow = Stopwatch.Frequency / 100;

    /// <summary>Relays that took over 10 ms, by the second of the round they arrived in.</summary>
    public readonly long[] SlowBySecond = new long[600];

    public readonly LatencyHistogram Latency = new();

    /// <summary>How late each report left against its due moment.</summary>
    public readonly LatencyHistogram Lag = new();
    public long Sent;
    public long Relayed;
    public long OutOfOrder;
    public long Errors;
    public double CpuSeconds;

    /// <summary>Reports sent over 10 ms after their due moment, by the second of the round.</summary>
    public readonly long[] LateBySecond = new long[600];

    public void Left(long now, long due)
    {
        Lag.Record(Math.Max(0, now - due));
        if (now - due > Slow)
        {
            LateBySecond[Math.Clamp((now - start) / Stopwatch.Frequency, 0, LateBySecond.Length - 1)]++;
        }
    }

    public void Arrived(long now, long stamp)
    {
        Latency.Record(now - stamp);
        if (now - stamp > Slow)
        {
            SlowBySecond[Math.Clamp((now - start) / Stopwatch.Frequency, 0, SlowBySecond.Length - 1)]++;
        }
    }
}
