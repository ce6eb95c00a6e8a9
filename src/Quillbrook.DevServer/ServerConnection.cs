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
    private readonly bool _direct;

    // The unsent end of a packet written straight from the caller's buffer: it leaves before anything queued.
    private byte[]? _front;
    private readonly int _maxQueuedBytes;
    private long _queuedBytes;
    private long _lastReceived = Environment.TickCount64;
    private bool _writing;
    private int _closed;
    private int _sent;
    private int _timeReplies;
    private bool _poisoned;

    public ServerConnection(Socket socket, BattleServer server, long ordinal, FaultPlan faults, int maxQueuedBytes = int.MaxValue)
    {
        _maxQueuedBytes = maxQueuedBytes;
        _socket = socket;
        _received = new ReceiveBuffer(socket);
        _server = server;
        _faults = faults;
        _random = faults.RandomFor(ordinal);

        // Packets a fault does not reshape may be written straight from the caller's bytes; a send that would
        // block then says so instead of waiting.
        _direct = !faults.ShapesWrites;
        if (_direct)
        {
            socket.Blocking = false;
        }

        Ordinal = ordinal;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public long Ordinal { get; }

    public string Remote { get; }

    /// <summary>The logged-in user; null until a login is accepted.</summary>
    public DevUser? User { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>When the connection was accepted (<see cref="Environment.TickCount64"/>).</summary>
    public long OpenedAt { get; } = Environment.TickCount64;

    /// <summary>When its last whole packet arrived (<see cref="Environment.TickCount64"/>).</summary>
    public long LastReceivedAt => Interlocked.Read(ref _lastReceived);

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

                    Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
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

        if (code is ResultCode.BattleOver or ResultCode.BattleOverQuit && _faults.BadResults is { } bad)
        {
            var record = bad == "malformed" ? "[]" : "{\"winner\":\"abc\",\"gold\":{}}";
            Send(PacketCodec.PackBody((byte)CMD.BindCodeMsg, Encoding.UTF8.GetBytes($"{{\"code\":{code},\"message\":null,\"data\":{{\"battleOverInfo\":{record},\"userInfo\":null}}}}")));
            return;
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

        Span<byte> reply = stackalloc byte[TimeReply.MaxLength];
        Send(reply[..TimeReply.Write(reply, now)]);
    }

    /// <summary>Queues a whole packet; packets leave in the order they were queued.</summary>
    public void Send(byte[] packet)
    {
        bool overflow;
        lock (_outbox)
        {
            if (IsClosed || _poisoned)
            {
                return;
            }

            overflow = _queuedBytes + packet.Length > _maxQueuedBytes;
            if (!overflow)
            {
                _queuedBytes += packet.Length;
                _outbox.Enqueue(packet);
                if (_writing)
                {
                    return;
                }

                _writing = true;
            }
            else
            {
                _outbox.Clear();
                _queuedBytes = 0;
            }
        }

        if (overflow)
        {
            // A client that does not read would otherwise hold ever more of our memory; what it made us
            // allocate goes back to the system.
            Close($"the client does not read: over {_maxQueuedBytes} bytes waiting");
            _server.GiveBackMemory();
            return;
        }

        // Written from the calling thread until the socket would block: a relay costs no thread hop.
        _ = WriteAllAsync();
    }

    /// <summary>Sends a packet from bytes the caller keeps; packets leave in the order they were given.</summary>
    /// <remarks>When nothing is waiting to be written the bytes go to the socket at once, with no copy; only what
    /// the socket does not take is copied and queued. So a relay allocates nothing.</remarks>
    public void Send(ReadOnlySpan<byte> packet)
    {
        bool idle;
        lock (_outbox)
        {
            idle = _direct && !_writing && !IsClosed && !_poisoned;
            _writing |= idle;
        }

        if (!idle)
        {
            Send(packet.ToArray());
            return;
        }

        int sent;
        SocketError error;
        try
        {
            sent = _socket.Send(packet, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            (sent, error) = (0, SocketError.Shutdown);
        }

        if (error is not (SocketError.Success or SocketError.WouldBlock))
        {
            lock (_outbox)
            {
                _writing = false;
            }

            Close(null);
            return;
        }

        _sent++;
        lock (_outbox)
        {
            if (sent < packet.Length)
            {
                _front = packet[sent..].ToArray();
                _queuedBytes += _front.Length;
            }
            else if (_outbox.Count == 0)
            {
                _writing = false;
                return;
            }
        }

        // What the socket did not take, and whatever was queued meanwhile, leave from the writer.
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
                var rest = false;
                lock (_outbox)
                {
                    if (!IsClosed && _front is not null)
                    {
                        (packet, _front, rest) = (_front, null, true);
                    }
                    else if (IsClosed || !_outbox.TryDequeue(out packet!))
                    {
                        _writing = false;
                        return;
                    }

                    _queuedBytes -= packet.Length;
                }

                if (rest)
                {
                    // Already counted, and no fault reshapes it.
                    await WriteAsync(packet, 1).ConfigureAwait(false);
                    continue;
                }

                if (_faults.DelayMs > 0)
                {
                    await Task.Delay(_faults.DelayMs).ConfigureAwait(false);
                }

                var sent = ++_sent;
                if (_faults.MuteAfter >= 0 && sent > _faults.MuteAfter)
                {
                    continue;
                }

                if (_faults.GarbageFrom > 0 && sent >= _faults.GarbageFrom)
                {
                    packet = PacketCodec.PackBody((byte)CMD.BindCodeMsg, Encoding.UTF8.GetBytes("{\"code\":<garbage>"));
                }

                if (_faults.Swap && !await SwapAsync(packet).ConfigureAwait(false))
                {
                    continue;
                }

                await WriteAsync(packet, _faults.DripMs > 0 ? packet.Length : _faults.SplitPieces).ConfigureAwait(false);
                if (sent == _faults.FloodAfter)
                {
                    // Nothing else is written from here on: the flood owns the stream.
                    lock (_outbox)
                    {
                        _poisoned = true;
                        _outbox.Clear();
                    }

                    await FloodAsync().ConfigureAwait(false);
                }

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

    private byte[]? _held;

    // Out of order: the first of two packets is held and written after the second (or alone after 300 ms
    // when no second comes). False when the packet was held.
    private async Task<bool> SwapAsync(byte[] packet)
    {
        if (_held is null)
        {
            _held = packet;
            await Task.Delay(300).ConfigureAwait(false);
            bool more;
            lock (_outbox)
            {
                more = _outbox.Count > 0;
            }

            if (more)
            {
                return false;
            }

            _held = null;
            await WriteAsync(packet, 1).ConfigureAwait(false);
            return false;
        }

        var first = _held;
        _held = null;
        await WriteAsync(packet, 1).ConfigureAwait(false);
        await WriteAsync(first, 1).ConfigureAwait(false);
        return false;
    }

    // A flood of "matching started" packets, a thousand a write, until the client goes or a minute passes.
    private async Task FloodAsync()
    {
        _server.Log.Info($"fault: flooding connection {Ordinal}");
        var one = PacketCodec.PackObject((byte)CMD.BindCodeMsg, new RspBindCodeMsg { code = ResultCode.MatchStarted });
        var thousand = new byte[one.Length * 1000];
        for (var i = 0; i < 1000; i++)
        {
            one.CopyTo(thousand, i * one.Length);
        }

        var end = Environment.TickCount64 + 60_000;
        try
        {
            while (!IsClosed && Environment.TickCount64 < end)
            {
                await _socket.SendAsync(thousand, SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went.
        }
    }

    private async Task WriteAsync(byte[] packet, int pieces)
    {
        var size = Math.Max(1, (packet.Length + pieces - 1) / pieces);
        for (var offset = 0; offset < packet.Length; offset += size)
        {
            var pause = _faults.DripMs > 0 ? _faults.DripMs : _faults.SplitPauseMs;
            if (offset > 0 && pause > 0)
            {
                await Task.Delay(pause).ConfigureAwait(false);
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
