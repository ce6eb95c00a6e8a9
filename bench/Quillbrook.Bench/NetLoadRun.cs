using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quillbrook.DevServer;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>
/// A bounded load run against an in-process development server on loopback: N connections in N/2 rooms,
/// each reporting scores at a fixed rate for a fixed time; prints throughput and relay latency.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Quillbrook.Bench -- net-load [--connections 2000] [--rate 5] [--seconds 60]</c></remarks>
public static class NetLoadRun
{
    private const int GameType = 0;

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Arg(args, "--connections", 2000);
        var rate = Arg(args, "--rate", 5);
        var seconds = Arg(args, "--seconds", 60);
        if (connections < 2 || connections % 2 != 0 || rate < 1 || seconds < 1)
        {
            Console.Error.WriteLine("net-load: --connections must be even and at least 2; --rate and --seconds at least 1");
            return 2;
        }

        DevServerHost.PreferInlineSocketCompletions();
        var log = new StringWriter();
        await using var host = await DevServerHost.StartAsync(
            new DevServerOptions { Port = 0, RecordPort = -1, Open = true, BattleSeconds = seconds + 120, StartLeadMs = 0 },
            new ServerLog(log));
        var stats = new LoadStats();
        var clients = new LoadClient[connections];
        for (var i = 0; i < connections; i++)
        {
            clients[i] = await LoadClient.ConnectAsync(host.Port, "load-" + i.ToString(CultureInfo.InvariantCulture), stats);
        }

        // Pairs get a game id of their own, so every pair lands in its own room.
        await Task.WhenAll(clients.Select((c, i) => c.MatchAndReadyAsync(gameId: 1 + (i / 2))));
        Console.WriteLine($"connections: {host.ConnectionCount}, rooms ready: {connections / 2}");

        stats.Reset();
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        var clock = Stopwatch.StartNew();
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        await Task.WhenAll(clients.Select((c, i) => c.PlayAsync(rate, stop, TimeSpan.FromMilliseconds(i * 1000.0 / rate / connections))));
        await Task.Delay(500); // the last relays in flight
        var elapsed = clock.Elapsed.TotalSeconds;

        var sent = Interlocked.Read(ref stats.Sent);
        var relayed = Interlocked.Read(ref stats.Relayed);
        Console.WriteLine($"duration: {elapsed:F1} s, score reports sent: {sent} ({sent / elapsed:F0}/s), relays received: {relayed} ({relayed / elapsed:F0}/s)");
        Console.WriteLine($"relay latency: p50 {stats.Percentile(0.50):F3} ms, p90 {stats.Percentile(0.90):F3} ms, p99 {stats.Percentile(0.99):F3} ms, p99.9 {stats.Percentile(0.999):F3} ms, max {stats.Max:F3} ms");
        Console.WriteLine($"gc during the run (server and load in one process): gen0 {GC.CollectionCount(0) - gcBefore.Item1}, gen1 {GC.CollectionCount(1) - gcBefore.Item2}, gen2 {GC.CollectionCount(2) - gcBefore.Item3}, paused {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:F0} ms, allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Item5) / relayed} B per relay");
        var errors = Interlocked.Read(ref stats.Errors) + (sent - relayed);
        Console.WriteLine($"errors: {stats.Errors} (lost relays: {sent - relayed}), connections still open: {host.ConnectionCount}");
        foreach (var c in clients)
        {
            c.Dispose();
        }

        return errors == 0 ? 0 : 1;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed class LoadStats
    {
        // Microsecond buckets up to 10 s; the tail beyond lands in the last one.
        private readonly long[] _buckets = new long[10_000_000];
        private long _maxTicks;

        public long Sent;
        public long Relayed;
        public long Errors;

        public double Max => Interlocked.Read(ref _maxTicks) * 1000.0 / Stopwatch.Frequency;

        public void Reset()
        {
            Array.Clear(_buckets);
            Sent = Relayed = Errors = _maxTicks = 0;
        }

        public void Record(long ticks)
        {
            var us = Math.Clamp(ticks * 1_000_000 / Stopwatch.Frequency, 0, _buckets.Length - 1);
            Interlocked.Increment(ref _buckets[us]);
            Interlocked.Increment(ref Relayed);
            long seen;
            while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen)
            {
            }
        }

        public double Percentile(double p)
        {
            var total = _buckets.Sum();
            var want = (long)Math.Ceiling(total * p);
            long seen = 0;
            for (var us = 0; us < _buckets.Length; us++)
            {
                seen += _buckets[us];
                if (seen >= want && total > 0)
                {
                    return us / 1000.0;
                }
            }

            return double.NaN;
        }
    }

    private sealed class LoadClient : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly LoadStats _stats;
        private readonly string _token;
        private readonly SemaphoreSlim _writeGate = new(1, 1);
        private TaskCompletionSource<RspBindCodeMsg> _awaited = new();
        private int _awaitedCode;
        private int _roomId;

        private LoadClient(string token, LoadStats stats)
        {
            _token = token;
            _stats = stats;
        }

        public static async Task<LoadClient> ConnectAsync(int port, string token, LoadStats stats)
        {
            var c = new LoadClient(token, stats);
            await c._socket.ConnectAsync("127.0.0.1", port);
            _ = c.ReadAsync();
            await c.RequestAsync(new ReqLogin { token = token }, ResultCode.LoginOk);
            return c;
        }

        public async Task MatchAndReadyAsync(int gameId)
        {
            var uid = UserTable.GuestUid(_token);
            var found = RequestAsync(new ReqMatch { token = _token, sign = MatchSign.Compute(DevDefaults.SignSecret, uid, gameId, GameType), status = MatchStatus.Start, gameId = gameId }, ResultCode.MatchFound);
            var match = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item((await found).data, "battleInfo")));
            _roomId = match.roomId;
            await RequestAsync(new ReqMatchReady { token = _token, roomId = _roomId, status = 1 }, ResultCode.AllReady);
        }

        // The load side allocates nothing per report: one packet buffer per client, rewritten each time,
        // so that what the run measures is the server, not the generator's garbage.
        public async Task PlayAsync(int rate, DateTime stop, TimeSpan offset)
        {
            await Task.Delay(offset);
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / rate));
            var buffer = new ArrayBufferWriter<byte>(256);
            using var json = new Utf8JsonWriter(buffer, WireJson.WriterOptions);
            var time = PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time });
            var count = 0;
            while (DateTime.UtcNow < stop && await timer.WaitForNextTickAsync())
            {
                count++;
                buffer.ResetWrittenCount();
                buffer.Advance(HeadMsg.Length);
                json.Reset(buffer);
                json.WriteStartObject();
                json.WriteNumber("roomId", _roomId);
                json.WriteString("token", _token);
                json.WriteNumber("upScoreCount", count);
                json.WriteNumber("score", count * 10);
                Span<byte> stamp = stackalloc byte[20];
                Utf8Formatter.TryFormat(Stopwatch.GetTimestamp(), stamp, out var stampLength);
                json.WriteString("msg", stamp[..stampLength]);
                json.WriteNumber("status", 1);
                json.WriteNumber("cmd", (int)CMD.ReqSyncGameScore);
                json.WriteEndObject();
                json.Flush();
                var packet = MemoryMarshal.AsMemory(buffer.WrittenMemory);
                PacketCodec.WriteHead(packet.Span, (byte)CMD.ReqSyncGameScore, packet.Length - HeadMsg.Length);
                await WriteAsync(packet);
                Interlocked.Increment(ref _stats.Sent);
                if (count % (rate * 5 / 2) == 0)
                {
                    await WriteAsync(time);
                }
            }
        }

        public void Dispose() => _socket.Dispose();

        private async Task<RspBindCodeMsg> RequestAsync(PEMsg msg, int code)
        {
            _awaited = new TaskCompletionSource<RspBindCodeMsg>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _awaitedCode, code);
            await WriteAsync(PacketCodec.Pack(msg));
            return await _awaited.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
        private async ValueTask WriteAsync(ReadOnlyMemory<byte> packet)
        {
            await _writeGate.WaitAsync();
            try
            {
                await _socket.SendAsync(packet, SocketFlags.None);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _stats.Errors);
            }
            finally
            {
                _writeGate.Release();
            }
        }

        private async Task ReadAsync()
        {
            var head = new byte[16];
            var body = new byte[1024];
            try
            {
                while (true)
                {
                    await ReadExactlyAsync(head);
                    var length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(12));
                    if (length > body.Length)
                    {
                        body = new byte[length];
                    }

                    await ReadExactlyAsync(body.AsMemory(0, length));
                    var now = Stopwatch.GetTimestamp();
                    if (head[6] == (byte)CMD.ReqSyncGameScore)
                    {
                        _stats.Record(now - SentAt(body.AsSpan(0, length)));
                        continue;
                    }

                    var msg = WireJson.Read<RspBindCodeMsg>(body.AsSpan(0, length));
                    if (msg.code == Volatile.Read(ref _awaitedCode))
                    {
                        _awaited.TrySetResult(msg);
                    }
                    else if (msg.code != ResultCode.Time && msg.code != ResultCode.MatchStarted)
                    {
                        Interlocked.Increment(ref _stats.Errors);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
            {
                // Closed at the end of the run.
            }
        }

        // The time stamp a relayed report carries in "msg", read in place.
        private static long SentAt(ReadOnlySpan<byte> relay)
        {
            var reader = new Utf8JsonReader(relay);
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("msg"u8) && reader.Read()
                    && Utf8Parser.TryParse(reader.ValueSpan, out long stamp, out _))
                {
                    return stamp;
                }
            }

            throw new InvalidDataException("a relayed report without its time stamp");
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
        private async ValueTask ReadExactlyAsync(Memory<byte> into)
        {
            var read = 0;
            while (read < into.Length)
            {
                var n = await _socket.ReceiveAsync(into[read..], SocketFlags.None);
                if (n == 0)
                {
                    throw new EndOfStreamException();
                }

                read += n;
            }
        }
    }
}
