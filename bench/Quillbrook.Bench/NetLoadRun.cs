using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillbrook.DevServer;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>
/// The server load run: N connections in N/2 rooms, each reporting R scores a second, against `quillbrook server`
/// in a process of its own and against a bare byte relay (the floor, also its own process) under the same load,
/// in alternating rounds. Prints relay latency (send → arrival at the opponent), losses and each process's CPU.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Quillbrook.Bench -- net-load [--connections 10000] [--rate 5] [--seconds 20] [--rounds 3]
/// [--server-dll PATH [--other-env NAME=VALUE]]</c></remarks>
public static partial class NetLoadRun
{
    private const int GameType = 0;

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Arg(args, "--connections", 10_000);
        var rate = Arg(args, "--rate", 5);
        var seconds = Arg(args, "--seconds", 20);
        var rounds = Arg(args, "--rounds", 3);

        // Another build of the server (an earlier commit, say) may run beside this one's: --server-dll PATH.
        // --other-env NAME=VALUE sets a variable for that one, e.g. this build with DOTNET_gcServer=0.
        var other = Array.IndexOf(args, "--server-dll") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var otherEnv = Array.IndexOf(args, "--other-env") is var e and >= 0 && e + 1 < args.Length ? args[e + 1].Split('=', 2) : null;
        if (connections < 2 || connections % 2 != 0 || rate < 1 || seconds < 1 || rounds < 1)
        {
            Console.Error.WriteLine("net-load: --connections must be even and at least 2; --rate, --seconds and --rounds at least 1");
            return 2;
        }

        // The runtime raises the soft descriptor limit to the hard one by itself; each process (this one, the
        // server, the floor) holds one descriptor per connection plus a few dozen of its own.
        var limit = HardDescriptorLimit();
        if (limit < connections + 200)
        {
            Console.Error.WriteLine($"net-load: {connections} connections need a hard descriptor limit of at least {connections + 200} per process; it is {limit} (raise it with `ulimit -Hn` as root, or in /etc/security/limits.conf)");
            return 2;
        }

        // The load side's receive loops run on the socket threads, as the server's and the floor's do.
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
        Console.WriteLine($"{connections} connections, {rate} reports/s each, {seconds} s a round, {rounds} rounds; descriptor limit {limit}; load average {LoadAverage()}");
        var results = new List<(string Kind, Result R)>();
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var kind in other is null ? ["floor", "server"] : new[] { "floor", "server", "other" })
            {
                var r = await RoundAsync(kind, connections, rate, seconds, other, otherEnv);
                results.Add((kind, r));
                Console.WriteLine($"round {round} {kind,-6}: {r.Relayed / r.Seconds,8:F0} relays/s, p50 {r.P50:F3} ms, p90 {r.P90:F3}, p99 {r.P99:F3}, p99.9 {r.P999:F3}, max {r.Max:F1}; lost {r.Lost}, out of order {r.OutOfOrder}, errors {r.Errors}; process CPU {r.Cpu:F1} s (load side {r.LoadCpu:F1} s); load average {r.Load}");
            }
        }

        Console.WriteLine();
        Console.WriteLine("| round | server | floor p99 ms | server p99 ms | p99 × floor | server p50 ms | server p99.9 ms | lost | CPU server / floor | load average |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---|");
        var perRound = other is null ? 2 : 3;
        for (var i = 0; i + perRound - 1 < results.Count; i += perRound)
        {
            var f = results[i].R;
            for (var j = 1; j < perRound; j++)
            {
                var (kind, s) = results[i + j];
                Console.WriteLine($"| {(i / perRound) + 1} | {(kind == "server" ? "this build" : "other")} | {f.P99:F3} | {s.P99:F3} | {s.P99 / f.P99:F2} | {s.P50:F3} | {s.P999:F3} | {s.Lost} | {s.Cpu / f.Cpu:F2} | {s.Load} |");
            }
        }

        return results.All(r => r.R.Lost == 0 && r.R.OutOfOrder == 0 && r.R.Errors == 0) ? 0 : 1;
    }

    private sealed record Result(double Seconds, long Relayed, long Lost, long OutOfOrder, long Errors, double P50, double P90, double P99, double P999, double Max, double Cpu, double LoadCpu, string Load);

    private static async Task<Result> RoundAsync(string kind, int connections, int rate, int seconds, string? other, string[]? otherEnv)
    {
        var dir = Directory.CreateTempSubdirectory("qb-net-load-");
        using var process = kind == "floor" ? StartFloor()
            : kind == "other" ? StartServer(other!, dir.FullName, seconds, otherEnv, [])
            : StartServer(Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), dir.FullName, seconds, null,
                // This build caps connections (512 by default) and closes idle ones: the load holds them all, busy.
                ["--max-connections", (connections + 100).ToString(CultureInfo.InvariantCulture)]);
        try
        {
            var (port, pid) = await ReadStartAsync(process, kind);
            var stats = new LoadStats();
            var clients = new LoadClient[connections];
            for (var i = 0; i < connections; i++)
            {
                clients[i] = await LoadClient.ConnectAsync(port, "load-" + i.ToString(CultureInfo.InvariantCulture), stats);
            }

            if (kind != "floor")
            {
                // Pairs get a game id of their own, so every pair lands in its own room.
                using var gate = new SemaphoreSlim(256);
                async Task Gated(Func<Task> work)
                {
                    await gate.WaitAsync();
                    try
                    {
                        await work();
                    }
                    finally
                    {
                        gate.Release();
                    }
                }

                await Task.WhenAll(clients.Select(c => Gated(c.LoginAsync)));
                await Task.WhenAll(Enumerable.Range(0, connections / 2).Select(p =>
                    Gated(() => Task.WhenAll(clients[2 * p].MatchAndReadyAsync(1 + p), clients[(2 * p) + 1].MatchAndReadyAsync(1 + p)))));
            }

            stats.Reset();
            var cpuBefore = CpuSeconds(pid);
            var loadCpuBefore = CpuSeconds(Environment.ProcessId);
            var clock = Stopwatch.StartNew();
            await PlayAsync(clients, rate, seconds);
            await Task.Delay(1000); // the last relays in flight
            var elapsed = clock.Elapsed.TotalSeconds - 1;
            var cpu = CpuSeconds(pid) - cpuBefore;
            var loadCpu = CpuSeconds(Environment.ProcessId) - loadCpuBefore;
            foreach (var c in clients)
            {
                c.Dispose();
            }

            var sent = Interlocked.Read(ref stats.Sent);
            var relayed = Interlocked.Read(ref stats.Relayed);
            return new Result(elapsed, relayed, sent - relayed, stats.OutOfOrder, stats.Errors, stats.Percentile(0.50), stats.Percentile(0.90), stats.Percentile(0.99), stats.Percentile(0.999), stats.Max, cpu, loadCpu, LoadAverage());
        }
        finally
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
            }

            dir.Delete(recursive: true);
        }
    }

    private static Process StartServer(string dll, string dir, int seconds, string[]? env, string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (env is [var name, var value])
        {
            start.Environment[name] = value;
        }

        foreach (var arg in new[] { dll, "server", "--port", "0", "--record-port", "-1", "--open", "--battle-seconds", (seconds + 300).ToString(CultureInfo.InvariantCulture), "--data-dir", dir }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static Process StartFloor()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(NetLoadRun).Assembly.Location);
        start.ArgumentList.Add("relay-floor");
        return Process.Start(start)!;
    }

    // The listening port, and the process that does the work (this build's server verb runs in a child of
    // its own and names it; a build that names none does the work itself).
    private static async Task<(int Port, int Pid)> ReadStartAsync(Process process, string kind)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var line = "";
        while (!PortLine().IsMatch(line))
        {
            line = await process.StandardOutput.ReadLineAsync(cts.Token) ?? throw new InvalidOperationException($"the {kind} ended before listening");
        }

        var port = int.Parse(PortLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        var pid = process.Id;
        if (kind != "floor")
        {
            var next = process.StandardOutput.ReadLineAsync();
            if (await Task.WhenAny(next, Task.Delay(3000)) == next && next.Result is { } named && PidLine().Match(named) is { Success: true } id)
            {
                pid = int.Parse(id.Groups[1].Value, CultureInfo.InvariantCulture);
                Console.WriteLine($"  {kind}: {named[named.IndexOf("process", StringComparison.Ordinal)..]}");
            }

            _ = next.ContinueWith(_ => process.StandardOutput.ReadToEndAsync(), TaskScheduler.Default); // keep the pipe drained
        }

        return (port, pid);
    }

    [GeneratedRegex(@"(?:battle server on [^ ]+:|relay floor on port )(\d+)")]
    private static partial Regex PortLine();

    [GeneratedRegex(@"process (\d+),")]
    private static partial Regex PidLine();

    // Sender threads own a share of the clients each and write their reports with plain blocking sends,
    // spread evenly over each period, so the load side adds little of its own to the latency.
    private static Task PlayAsync(LoadClient[] clients, int rate, int seconds)
    {
        var threads = Math.Clamp(clients.Length * rate / 25_000, 1, 8);
        var period = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        var reports = rate * seconds;
        var done = new Task[threads];
        for (var t = 0; t < threads; t++)
        {
            var share = clients.Where((_, i) => i % threads == t).ToArray();
            done[t] = Task.Factory.StartNew(() => Send(share, start, period, reports, rate), TaskCreationOptions.LongRunning);
        }

        return Task.WhenAll(done);

        static void Send(LoadClient[] share, long start, long period, int reports, int rate)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using var json = new Utf8JsonWriter(buffer, WireJson.WriterOptions);
            for (var k = 1; k <= reports; k++)
            {
                for (var j = 0; j < share.Length; j++)
                {
                    var due = start + ((k - 1) * period) + (j * period / share.Length);
                    while (Stopwatch.GetTimestamp() < due)
                    {
                        var ahead = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                        if (ahead > 1)
                        {
                            Thread.Sleep(1);
                        }
                        else
                        {
                            Thread.Yield();
                        }
                    }

                    share[j].Report(buffer, json, k, k % (rate * 5 / 2) == 0);
                }
            }
        }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    // User + system time of a process, from /proc (clock ticks of 1/100 s).
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static long HardDescriptorLimit()
    {
        var limits = new long[2];
        return GetRLimit(7 /* RLIMIT_NOFILE */, limits) == 0 ? limits[1] : -1;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, [Out] long[] limits);

    private sealed class LoadStats
    {
        // Microseconds below 100 ms, then milliseconds up to 100 s.
        private const int Fine = 100_000;
        private readonly long[] _buckets = new long[Fine + 100_000];
        private long _maxTicks;

        public long Sent;
        public long Relayed;
        public long Errors;
        public long OutOfOrder;

        public double Max => Interlocked.Read(ref _maxTicks) * 1000.0 / Stopwatch.Frequency;

        public void Reset()
        {
            Array.Clear(_buckets);
            Sent = Relayed = Errors = OutOfOrder = _maxTicks = 0;
        }

        public void Record(long ticks)
        {
            var us = Math.Max(0, ticks * 1_000_000 / Stopwatch.Frequency);
            var bucket = us < Fine ? us : Math.Min(_buckets.Length - 1, Fine + ((us - Fine) / 1000));
            Interlocked.Increment(ref _buckets[bucket]);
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
            for (var b = 0; b < _buckets.Length; b++)
            {
                seen += _buckets[b];
                if (seen >= want && total > 0)
                {
                    return b < Fine ? b / 1000.0 : 100.0 + (b - Fine);
                }
            }

            return double.NaN;
        }
    }

    private sealed class LoadClient : IDisposable
    {
        private static readonly byte[] TimeRequest = PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time });
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly LoadStats _stats;
        private readonly string _token;
        private TaskCompletionSource<RspBindCodeMsg> _awaited = new();
        private int _awaitedCode;
        private int _roomId;
        private int _lastCount;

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
            return c;
        }

        public Task LoginAsync() => RequestAsync(new ReqLogin { token = _token }, ResultCode.LoginOk);

        public async Task MatchAndReadyAsync(int gameId)
        {
            var uid = UserTable.GuestUid(_token);
            var found = await RequestAsync(new ReqMatch { token = _token, sign = MatchSign.Compute(DevDefaults.SignSecret, uid, gameId, GameType), status = MatchStatus.Start, gameId = gameId }, ResultCode.MatchFound);
            _roomId = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(found.data, "battleInfo"))).roomId;
            await RequestAsync(new ReqMatchReady { token = _token, roomId = _roomId, status = 1 }, ResultCode.AllReady);
        }

        // One report, written whole from the sender thread's buffer; the time stamp rides in "msg".
        public void Report(ArrayBufferWriter<byte> buffer, Utf8JsonWriter json, int count, bool askTime)
        {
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
            try
            {
                _socket.Send(packet.Span);
                Interlocked.Increment(ref _stats.Sent);
                if (askTime)
                {
                    _socket.Send(TimeRequest);
                }
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _stats.Errors);
            }
        }

        public void Dispose()
        {
            // Reset instead of a graceful close: no TIME_WAIT left to eat the loopback ports of the next round.
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Dispose();
        }

        private async Task<RspBindCodeMsg> RequestAsync(PEMsg msg, int code)
        {
            _awaited = new TaskCompletionSource<RspBindCodeMsg>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _awaitedCode, code);
            await _socket.SendAsync(PacketCodec.Pack(msg), SocketFlags.None);
            return await _awaited.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }

        // Reads whatever has arrived and takes out every whole packet in it.
        private async Task ReadAsync()
        {
            var buffer = new byte[8192];
            var filled = 0;
            try
            {
                while (true)
                {
                    var n = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }

                    var now = Stopwatch.GetTimestamp();
                    filled += n;
                    var at = 0;
                    while (filled - at >= HeadMsg.Length)
                    {
                        var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at + 12));
                        if (HeadMsg.Length + length > buffer.Length)
                        {
                            throw new InvalidDataException($"a packet of {length} bytes");
                        }

                        if (filled - at < HeadMsg.Length + length)
                        {
                            break;
                        }

                        Handle(buffer[at + 6], buffer.AsSpan(at + HeadMsg.Length, length), now);
                        at += HeadMsg.Length + length;
                    }

                    buffer.AsSpan(at, filled - at).CopyTo(buffer);
                    filled -= at;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed at the end of the round.
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"load client {_token}: {e.Message}");
                Interlocked.Increment(ref _stats.Errors);
            }
        }

        private void Handle(byte type, ReadOnlySpan<byte> body, long now)
        {
            if (type == (byte)CMD.ReqSyncGameScore)
            {
                var (stamp, count) = Read(body);
                _stats.Record(now - stamp);
                if (count != _lastCount + 1)
                {
                    Interlocked.Increment(ref _stats.OutOfOrder);
                }

                _lastCount = count;
                return;
            }

            var msg = WireJson.Read<RspBindCodeMsg>(body);
            if (msg.code == Volatile.Read(ref _awaitedCode))
            {
                _awaited.TrySetResult(msg);
            }
            else if (msg.code != ResultCode.Time && msg.code != ResultCode.MatchStarted)
            {
                Interlocked.Increment(ref _stats.Errors);
            }
        }

        // The time stamp in "msg" and the report's count, read in place.
        private static (long Stamp, int Count) Read(ReadOnlySpan<byte> relay)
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
    }
}
