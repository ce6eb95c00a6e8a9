/*
 * Listens on a TCP port and turns incoming packets into calls on the Arena. The constructor binds
 * the port; Start then launches two loops, one that accepts sockets and one that ticks every 50
 * ms. Every accepted socket becomes a ServerConnection that runs by itself, and Receive picks the
 * arena method by packet type. The tick loop drives the arena's clock rules, closes stale
 * connections and writes statistics. Closed takes a connection out of the set and out of the
 * arena, and DisposeAsync stops the loops and closes what is still open.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>The battle server's TCP side: accepts connections, reads packets and hands them to the rules.</summary>
internal sealed class BattleServer : IAsyncDisposable
{
    private readonly DevServerOptions _options;
    private readonly FaultPlan _faults;
    private readonly Arena _arena;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also serves as its own lock: the accept loop, the tick loop and closing connections all use
    /// it.
    /// </summary>
    private readonly HashSet<ServerConnection> _connections = [];
    private readonly List<ServerConnection> _staleScan = [];
    private readonly Action? _restartRequested;
    /// <summary>
    /// Completed from the beginning, so DisposeAsync can await both loops even if Start was never
    /// called.
    /// </summary>
    private Task _acceptLoop = Task.CompletedTask;
    private Task _tickLoop = Task.CompletedTask;
    private long _ordinal;
    /// <summary>
    /// Counted only when the restart fault is switched on, as _packets is only when statistics are.
    /// </summary>
    private long _received;
    private long _packets;
    /// <summary>
    /// Half of the minimum, because now - long.MinValue would overflow to a negative number and
    /// GiveBackMemory would take its first call for one made too soon.
    /// </summary>
    private long _lastGiveBack = long.MinValue / 2;

    /// <summary>Bodies in the verbose log are cut to this many bytes.</summary>
    public const int LoggedBodyBytes = 4096;

    // Descriptors kept free of connections: the runtime needs some of its own (code memory, files, the store),
    // and a process that runs out of them dies "Out of memory.".
    private const int ReservedDescriptors = 64;

    /// <summary>
    /// The configured maximum, or less if the process may not open enough descriptors.
    /// </summary>
    private readonly int _maxConnections;

    // Accept failures come in bursts (out of descriptors): each burst backs off up to this long between tries.
    private static readonly TimeSpan MaxAcceptBackoff = TimeSpan.FromSeconds(1);

    public BattleServer(DevServerOptions options, FaultPlan faults, UserTable users, RecordStore store, ServerLog log, Func<long> clock, int port, Action? restartRequested)
    {
        _options = options;
        _faults = faults;
        _restartRequested = restartRequested;
        Log = log;
        _arena = new Arena(options, faults, users, store, log, clock);
        var address = ParseHost(options.Host);
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Bind(new IPEndPoint(address, port));
        _listener.Listen(1024);
        // Read back from the socket, since binding to port 0 lets the system choose one.
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _maxConnections = options.MaxConnections;
        // The listener is already open and so is counted. With a limit of 1024 and 150 open, 1024
        // - 150 - 64 leaves 810, which replaces a larger configured maximum. When the limit is
        // unknown, the configured value stands.
        if (DescriptorLimit() is { } limit && limit - OpenDescriptors() - ReservedDescriptors < _maxConnections)
        {
            // At least one connection is allowed, even where the subtraction gives zero or less.
            _maxConnections = Math.Max(1, (int)Math.Min(int.MaxValue, limit - OpenDescriptors() - ReservedDescriptors));
            log.Info($"at most {_maxConnections} connections: the process may open {limit} descriptors");
        }
    }

    // Descriptors open now (the runtime's own: libraries, event queues, the store), 0 when unknown.
    private static int OpenDescriptors()
    {
        try
        {
            // Each entry in this directory is one open descriptor. Where there is no /proc, the
            // exception for a missing directory is an IOException and the result is 0.
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The soft limit on open descriptors (Linux), or null when unknown.
    private static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    // After the label come the soft limit, the hard limit and the unit, so the
                    // first part is the soft one. The word "unlimited" does not parse and gives
                    // null, which means no cap.
                    var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.TryParse(parts[0], out var soft) ? soft : null;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    public ServerLog Log { get; }

    /// <summary>The port actually bound.</summary>
    public int Port { get; }

    public int ConnectionCount
    {
        get
        {
            lock (_connections)
            {
                return _connections.Count;
            }
        }
    }

    /// <summary>
    /// No name is looked up in DNS: apart from "localhost", only numeric IPv4 or IPv6 addresses
    /// pass, and the address also decides the socket's family.
    /// </summary>
    public static IPAddress ParseHost(string host) =>
        host == "localhost" ? IPAddress.Loopback
        : IPAddress.TryParse(host, out var address) ? address
        : throw new FormatException($"\"{host}\" is not a numeric IP address");

    /// <summary>
    /// The port is listening since the constructor, so clients that connected earlier wait in the
    /// backlog until the accept loop takes them.
    /// </summary>
    public void Start()
    {
        _acceptLoop = AcceptAsync(_stop.Token);
        _tickLoop = TickAsync(_stop.Token);
    }

    /// <summary>One packet from a connection; a packet that cannot be handled is logged and dropped.</summary>
    public void Receive(ServerConnection conn, int type, ReadOnlySpan<byte> body)
    {
        if (_options.StatsSeconds is not null)
        {
            Interlocked.Increment(ref _packets);
        }

        // Equality makes the fault fire once, on exactly that packet: with 3, the third packet
        // asks for the restart and is itself not handled, while a fourth would be handled as
        // usual. Connections deliver packets in parallel, hence the atomic count.
        if (_faults.RestartAfter > 0 && Interlocked.Increment(ref _received) == _faults.RestartAfter)
        {
            Log.Info($"fault: restart after {_faults.RestartAfter} packets");
            _restartRequested?.Invoke();
            return;
        }

        try
        {
            if (_options.Verbose)
            {
                Log.Info($"connection {conn.Ordinal} type {type}: {WireJson.ForLog(body, LoggedBodyBytes)}");
            }

            // Casting a number that CMD does not define does not throw; it falls through to the
            // default case.
            switch ((CMD)type)
            {
                case CMD.ReqLogin:
                    _arena.Login(conn, WireJson.Read<ReqLogin>(body));
                    break;
                case CMD.ReqMatch:
                    _arena.Match(conn, WireJson.Read<ReqMatch>(body));
                    break;
                case CMD.ReqSyncGameScore:
                    _arena.Score(conn, ScoreReport.Read(body));
                    break;
                case CMD.ReqGameOver:
                    _arena.Settle(conn, WireJson.Read<ReqOverCalc>(body));
                    break;
                case CMD.ReqMatchReady:
                    _arena.Ready(conn, WireJson.Read<ReqMatchReady>(body));
                    break;
                case CMD.BindCodeMsg:
                    // Of this packet type only the time request is answered; other codes are
                    // passed over without a log line.
                    if (TimeReply.CodeOf(body) == ResultCode.Time)
                    {
                        _arena.Time(conn);
                    }

                    break;
                default:
                    Log.Warn($"connection {conn.Ordinal}: packet of unknown type {type} ignored");
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or KeyNotFoundException or DecoderFallbackException)
        {
            // Bodies that cannot be read end here with a short warning. The connection stays open,
            // and its next packet is handled normally.
            Log.Warn($"connection {conn.Ordinal}: type {type} dropped: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else is unexpected and is logged with its stack trace, but it too is kept
            // from reaching the connection's caller.
            Log.Error($"connection {conn.Ordinal}: type {type} failed: {e}");
        }
    }

    /// <summary>
    /// After a client was dropped for the memory it held: a compacting collection that returns the freed
    /// memory to the system, at most once in 5 s and off the caller's thread.
    /// </summary>
    public void GiveBackMemory()
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastGiveBack);
        // The exchange settles a race: if several threads see that 5 s have passed, only the one
        // that swaps in its time goes on, and the others return.
        if (now - last < 5000 || Interlocked.CompareExchange(ref _lastGiveBack, now, last) != last)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true), null);
    }

    public void Closed(ServerConnection conn)
    {
        lock (_connections)
        {
            _connections.Remove(conn);
        }

        // Called after the set's lock is released, so that lock is never held while the arena
        // takes its gate.
        _arena.Left(conn);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener goes, so the accept loop sees a requested stop when its
        // accept fails and does not back off and retry.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        ServerConnection[] open;
        lock (_connections)
        {
            // Works on a copy, because Closed may remove connections from the set during the loop
            // below, and changing a set while it is enumerated throws.
            open = [.. _connections];
        }

        foreach (var conn in open)
        {
            conn.Close(null);
        }

        // Both loops still use the token, so its source is disposed only after they have ended.
        await Task.WhenAll(_acceptLoop, _tickLoop).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptAsync(CancellationToken stop)
    {
        var failures = 0;
        var backoff = TimeSpan.Zero;
        long refused = 0;
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                // Out of descriptors, say: retrying at once would spin. Wait longer each time, log now and then.
                failures++;
                // The waits run 10, 20, 40 and so on up to 640 ms, then stay at 1000 ms.
                backoff = backoff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxAcceptBackoff.Ticks));
                // Logs the first failure of a burst, then the 50th, the 100th and so on.
                if (failures == 1 || failures % 50 == 0)
                {
                    Log.Warn($"accept failed: {e.Message} ({failures} in a row; retrying in {backoff.TotalMilliseconds:0} ms)");
                }

                try
                {
                    await Task.Delay(backoff, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            if (failures > 0)
            {
                // One success ends the burst, so the next failure starts again at 10 ms and is
                // logged at once.
                Log.Info($"accepting again after {failures} failed tries");
                failures = 0;
                backoff = TimeSpan.Zero;
            }

            // Only this loop adds connections, so the count cannot rise between this check and the
            // Add below, and the maximum holds.
            if (ConnectionCount >= _maxConnections)
            {
                // The test uses the count before the increment and the message the one after, so
                // lines appear for refusals 1, 101, 201.
                if (refused++ % 100 == 0)
                {
                    Log.Warn($"connection refused: {_maxConnections} connections are open ({refused} refused so far)");
                }

                socket.Dispose();
                continue;
            }

            // Sends small packets at once instead of letting the system hold them back to be
            // merged.
            socket.NoDelay = true;
            var conn = new ServerConnection(socket, this, Interlocked.Increment(ref _ordinal), _faults, _options.MaxSendQueueBytes);
            // Added before it runs, so that Closed finds it in the set even if the connection ends
            // right away.
            lock (_connections)
            {
                _connections.Add(conn);
            }

            // Not awaited: the loop must go on to the next socket while this connection lives.
            _ = conn.RunAsync(_options.MaxBodyLength);
        }
    }

    // Closes connections that never logged in or went quiet.
    private void CloseStale()
    {
        // One list kept for every scan (the tick is one loop): ten thousand connections copied twice a second
        // were most of what an idle server allocated.
        var open = _staleScan;
        open.Clear();
        // Copied under the lock and closed outside it, so accepting and closing need not wait for
        // the whole scan.
        lock (_connections)
        {
            open.AddRange(_connections);
        }

        var now = Environment.TickCount64;
        foreach (var conn in open)
        {
            // A connection without a user is measured from its opening, so sending other packets
            // does not extend the time for login. The idle rule applies to the rest, and to those
            // still within their login time.
            if (conn.User is null && now - conn.OpenedAt > _options.LoginSeconds * 1000)
            {
                conn.Close($"no login within {_options.LoginSeconds} s");
            }
            else if (now - conn.LastReceivedAt > _options.IdleSeconds * 1000)
            {
                conn.Close($"nothing received for {_options.IdleSeconds} s");
            }
        }

        // Keeps the list's capacity but lets go of the connections, which would otherwise stay in
        // memory until the next scan.
        open.Clear();
    }

    // What the log's statistics lines compare: each line gives what changed since the one before.
    private sealed class Stats(BattleServer server, long everyMs)
    {
        private long _at = Environment.TickCount64;
        private long _packets;
        private int _gen0 = GC.CollectionCount(0);
        private int _gen1 = GC.CollectionCount(1);
        private int _gen2 = GC.CollectionCount(2);
        private TimeSpan _paused = GC.GetTotalPauseDuration();
        private long _gcIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;

        public void LogWhenDue()
        {
            var now = Environment.TickCount64;
            // Checked on every tick, so a line comes with the first tick after the interval has
            // passed.
            if (now - _at < everyMs)
            {
                return;
            }

            var packets = Interlocked.Read(ref server._packets);
            var (gen0, gen1, gen2, paused) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            var last = GC.GetGCMemoryInfo(GCKind.Any);
            // The index changes with each collection; if it is the same as last time, there was
            // none and the pause is left out.
            var lastPause = last.Index != _gcIndex ? $", the last {last.PauseDurations[0].TotalMilliseconds:F1} ms (gen{last.Generation})" : "";
            server.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"stats: {server.ConnectionCount} connections, {(packets - _packets) * 1000.0 / (now - _at):F0} packets/s; collections gen0 +{gen0 - _gen0}, gen1 +{gen1 - _gen1}, gen2 +{gen2 - _gen2}, paused {(paused - _paused).TotalMilliseconds:F1} ms{lastPause}; thread pool {ThreadPool.PendingWorkItemCount} queued, {ThreadPool.ThreadCount} threads; heap {GC.GetTotalMemory(false) >> 20} MiB"));
            (_at, _packets, _gen0, _gen1, _gen2, _paused, _gcIndex) = (now, packets, gen0, gen1, gen2, paused, last.Index);
        }
    }

    private async Task TickAsync(CancellationToken stop)
    {
        // Rounds never overlap: the next wait begins only when the work is done, and ticks missed
        // meanwhile are merged into one.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        var ticks = 0;
        var stats = _options.StatsSeconds is { } every ? new Stats(this, (long)(every * 1000)) : null;
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                // Caught inside the loop, so a failing round is logged and the next one still
                // runs; otherwise one exception would end all clock rules and stale checks.
                try
                {
                    _arena.Tick();
                    // Every tenth round is about twice a second, often enough for limits given in
                    // seconds.
                    if (++ticks % 10 == 0)
                    {
                        CloseStale();
                    }

                    stats?.LogWhenDue();
                }
                catch (Exception e)
                {
                    Log.Error($"tick failed: {e}");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
