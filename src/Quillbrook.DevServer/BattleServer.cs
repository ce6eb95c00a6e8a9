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
    private readonly HashSet<ServerConnection> _connections = [];
    private readonly Action? _restartRequested;
    private Task _acceptLoop = Task.CompletedTask;
    private Task _tickLoop = Task.CompletedTask;
    private long _ordinal;
    private long _received;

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
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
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

    public static IPAddress ParseHost(string host) =>
        host == "localhost" ? IPAddress.Loopback
        : IPAddress.TryParse(host, out var address) ? address
        : throw new FormatException($"\"{host}\" is not a numeric IP address");

    public void Start()
    {
        _acceptLoop = AcceptAsync(_stop.Token);
        _tickLoop = TickAsync(_stop.Token);
    }

    /// <summary>One packet from a connection; a packet that cannot be handled is logged and dropped.</summary>
    public void Receive(ServerConnection conn, int type, ReadOnlySpan<byte> body)
    {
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
                Log.Info($"connection {conn.Ordinal} type {type}: {WireJson.MaskSecrets(Encoding.UTF8.GetString(body))}");
            }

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
                    if (WireJson.Read<ReqBindCodeMsg>(body).code == ResultCode.Time)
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
            Log.Warn($"connection {conn.Ordinal}: type {type} dropped: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"connection {conn.Ordinal}: type {type} failed: {e}");
        }
    }

    public void Closed(ServerConnection conn)
    {
        lock (_connections)
        {
            _connections.Remove(conn);
        }

        _arena.Left(conn);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        ServerConnection[] open;
        lock (_connections)
        {
            open = [.. _connections];
        }

        foreach (var conn in open)
        {
            conn.Close(null);
        }

        await Task.WhenAll(_acceptLoop, _tickLoop).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptAsync(CancellationToken stop)
    {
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

                Log.Warn($"accept failed: {e.Message}");
                continue;
            }

            socket.NoDelay = true;
            var conn = new ServerConnection(socket, this, Interlocked.Increment(ref _ordinal), _faults);
            lock (_connections)
            {
                _connections.Add(conn);
            }

            _ = conn.RunAsync(_options.MaxBodyLength);
        }
    }

    private async Task TickAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                try
                {
                    _arena.Tick();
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
