using System.Buffers;
using System.Net.Sockets;
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>One client connection: cuts the stream into packets and writes replies whole and in order.</summary>
/// <remarks>Faults of the plan act here: delayed, split, dropped and poisoned writes, early close.</remarks>
internal sealed class ServerConnection
{
    private readonly Socket _socket;
    private readonly ReceiveBuffer _received;
    private readonly BattleServer _server;
    private readonly FaultPlan _faults;
    private readonly Random _random;
    private readonly Queue<byte[]> _outbox = new();
    private bool _writing;
    private int _closed;
    private int _sent;
    private int _timeReplies;
    private bool _poisoned;

    public ServerConnection(Socket socket, BattleServer server, long ordinal, FaultPlan faults)
    {
        _socket = socket;
        _received = new ReceiveBuffer(socket);
        _server = server;
        _faults = faults;
        _random = faults.RandomFor(ordinal);
        Ordinal = ordinal;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public long Ordinal { get; }

    public string Remote { get; }

    /// <summary>The logged-in user; null until a login is accepted.</summary>
    public DevUser? User { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Receives packets until the peer leaves or sends something that cannot be a packet.</summary>
    public async Task RunAsync(int maxBodyLength)
    {
        var pkg = new PEPkg(maxBodyLength);
        try
        {
            while (!IsClosed)
            {
                while (pkg.headIndex < pkg.headLen)
                {
                    var n = await _received.ReceiveAsync(pkg.headBuff.AsMemory(pkg.headIndex)).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        return;
                    }

                    pkg.headIndex += n;
                }

                try
                {
                    pkg.ReadHead();
                }
                catch (InvalidDataException e)
                {
                    _server.Log.Warn($"connection {Ordinal} ({Remote}): bad header, {e.Message}; closing");
                    return;
                }

                // Bodies are handled before the next read, so a pooled buffer serves them all.
                var body = ArrayPool<byte>.Shared.Rent(pkg.bodyLen);
                try
                {
                    while (pkg.bodyIndex < pkg.bodyLen)
                    {
                        var n = await _received.ReceiveAsync(body.AsMemory(pkg.bodyIndex, pkg.bodyLen - pkg.bodyIndex)).ConfigureAwait(false);
                        if (n <= 0)
                        {
                            return;
                        }

                        pkg.bodyIndex += n;
                    }

                    _server.Receive(this, pkg.rspType, body.AsSpan(0, pkg.bodyLen));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(body);
                }

                pkg.ResetData();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer reset the connection or we closed it: either way it is over.
        }
        finally
        {
            Close(null);
        }
    }

    /// <summary>Queues a reply carrying a result code and its data.</summary>
    public void SendCode(int code, Dictionary<string, object?>? data = null, string? message = null)
    {
        if ((code is ResultCode.BattleOver or ResultCode.BattleOverQuit or ResultCode.SettleTooLate) && _faults.DropSettle > 0)
        {
            bool drop;
            lock (_outbox)
            {
                drop = _random.NextDouble() < _faults.DropSettle;
            }

            if (drop)
            {
                _server.Log.Info($"fault: settlement reply {code} to connection {Ordinal} dropped");
                return;
            }
        }

        Send(PacketCodec.PackObject((byte)CMD.BindCodeMsg, new RspBindCodeMsg { code = code, message = message, data = data }));
    }

    /// <summary>Answers a time request unless the fault plan has stopped time replies.</summary>
    public void SendTime(long now)
    {
        if (_faults.TimeReplies >= 0 && Interlocked.Increment(ref _timeReplies) > _faults.TimeReplies)
        {
            return;
        }

        SendCode(ResultCode.Time, new Dictionary<string, object?> { ["nowTime"] = now });
    }

    /// <summary>Queues a whole packet; packets leave in the order they were queued.</summary>
    public void Send(byte[] packet)
    {
        lock (_outbox)
        {
            if (IsClosed || _poisoned)
            {
                return;
            }

            _outbox.Enqueue(packet);
            if (_writing)
            {
                return;
            }

            _writing = true;
        }

        // Written from the calling thread until the socket would block: a relay costs no thread hop.
        _ = WriteAllAsync();
    }

    /// <summary>Closes the connection once; <paramref name="reason"/> is logged when given.</summary>
    public void Close(string? reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        if (reason is not null)
        {
            _server.Log.Info($"connection {Ordinal} ({Remote}) closed: {reason}");
        }

        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }

        _socket.Dispose();

        // Later, on the pool: a close can happen inside a write that the rules started under their lock.
        ThreadPool.UnsafeQueueUserWorkItem(static c => c._server.Closed(c), this, preferLocal: false);
    }

    private async Task WriteAllAsync()
    {
        try
        {
            while (true)
            {
                byte[] packet;
                lock (_outbox)
                {
                    if (IsClosed || !_outbox.TryDequeue(out packet!))
                    {
                        _writing = false;
                        return;
                    }
                }

                if (_faults.DelayMs > 0)
                {
                    await Task.Delay(_faults.DelayMs).ConfigureAwait(false);
                }

                await WriteAsync(packet, _faults.SplitPieces).ConfigureAwait(false);
                var sent = ++_sent;
                if (sent == _faults.GarbageAfter)
                {
                    _server.Log.Info($"fault: garbage packet to connection {Ordinal}");
                    await WriteAsync(PacketCodec.PackBody((byte)CMD.BindCodeMsg, Encoding.UTF8.GetBytes("{\"code\":<garbage>")), 1).ConfigureAwait(false);
                }

                if (sent == _faults.OversizeAfter || sent == _faults.NegativeAfter)
                {
                    var length = sent == _faults.OversizeAfter ? int.MaxValue : -1;
                    _server.Log.Info($"fault: header announcing {length} body bytes to connection {Ordinal}");
                    var head = new byte[HeadMsg.Length];
                    PacketCodec.WriteHead(head, (byte)CMD.BindCodeMsg, length);
                    await WriteAsync(head, 1).ConfigureAwait(false);
                    lock (_outbox)
                    {
                        _poisoned = true;
                        _outbox.Clear();
                    }
                }

                if (sent == _faults.CloseAfter)
                {
                    Close($"fault: closed after {sent} packets");
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            lock (_outbox)
            {
                _writing = false;
            }

            Close(null);
        }
    }

    private async Task WriteAsync(byte[] packet, int pieces)
    {
        var size = Math.Max(1, (packet.Length + pieces - 1) / pieces);
        for (var offset = 0; offset < packet.Length; offset += size)
        {
            if (offset > 0 && _faults.SplitPauseMs > 0)
            {
                await Task.Delay(_faults.SplitPauseMs).ConfigureAwait(false);
            }

            var piece = packet.AsMemory(offset, Math.Min(size, packet.Length - offset));
            while (!piece.IsEmpty)
            {
                var n = await _socket.SendAsync(piece, SocketFlags.None).ConfigureAwait(false);
                piece = piece[n..];
            }
        }
    }
}
