using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

/// <summary>One connection's session: the receive loop that cuts the stream into packets, and ordered sends.</summary>
/// <remarks>
/// Receiving: one read outstanding; a packet split over any number of segments is reassembled, and
/// only a read of 0 bytes or a read error ends the session. A header announcing a negative or
/// too large body stops receiving ("RcvHeadError:"), without allocating it.
/// Sending: packets go through one queue and leave whole, in the order they were given, from any
/// thread; the caller never waits for the network (a write that would block continues on an I/O thread).
/// </remarks>
public abstract class PESession<T>
    where T : PEMsg
{
    public Socket? skt;
    public Action? closeCB;

    private readonly Queue<byte[]> _outbox = new();
    private bool _writing;
    private int _closed;
    private int _cleared;

    /// <summary>The largest body a header may announce; set before <see cref="StartRcvData"/>.</summary>
    public int MaxBodyLength { get; set; } = DevDefaults.MaxBodyLength;

    /// <summary>True once the session was cleared or abandoned: no upcall is made after that.</summary>
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void StartRcvData(Socket skt, Action? closeCB)
    {
        try
        {
            this.skt = skt;
            this.closeCB = closeCB;
            OnConnected();
            var pkg = new PEPkg(MaxBodyLength);
            _ = ReceiveLoopAsync(skt, pkg);
        }
        catch (Exception e)
        {
            PETool.LogMsg("StartRcvData:" + e.Message, LogLevel.Error);
        }
    }

    /// <summary>Queues a whole packet for writing; packets leave in the order they were queued.</summary>
    public void SendMsg(byte[] data)
    {
        var socket = skt;
        if (socket is null || IsClosed)
        {
            PETool.LogMsg("SndMsgError:the session is closed", LogLevel.Error);
            return;
        }

        lock (_outbox)
        {
            _outbox.Enqueue(data);
            if (_writing)
            {
                return;
            }

            _writing = true;
        }

        // Started here: a write the socket can take at once is in the kernel before this returns (so a
        // packet sent just before Close still leaves); one it cannot take goes on on an I/O thread.
        _ = WriteAllAsync();
    }

    /// <summary>Calls the close callback (on the first call only), then shuts the socket down; failures are swallowed.</summary>
    public void Clear()
    {
        Interlocked.Exchange(ref _closed, 1);
        try
        {
            if (Interlocked.Exchange(ref _cleared, 1) == 0)
            {
                closeCB?.Invoke();
            }
        }
        catch (Exception)
        {
            // Clearing must not fail.
        }

        var socket = Interlocked.Exchange(ref skt, null);
        if (socket is null)
        {
            return;
        }

        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception)
        {
            // Already gone.
        }

        socket.Dispose();
    }

    protected virtual void OnConnected() => PETool.LogMsg("New Seesion Connected.", LogLevel.Info);

    protected virtual void OnReciveMsg(byte[] msg, CMD rspType) => PETool.LogMsg("Receive Network Message.", LogLevel.Info);

    protected virtual void OnDisConnected() => PETool.LogMsg("Session Disconnected.", LogLevel.Info);

    /// <summary>Marks the session as given up by its endpoint: whatever completes later stays silent.</summary>
    internal void Abandon() => Interlocked.Exchange(ref _closed, 1);

    private async Task ReceiveLoopAsync(Socket socket, PEPkg pkg)
    {
        while (true)
        {
            // Header step: collect all 16 bytes, however many reads that takes.
            var n = await ReadAsync(socket, pkg.headBuff.AsMemory(pkg.headIndex, pkg.headLen - pkg.headIndex)).ConfigureAwait(false);
            if (n <= 0)
            {
                Lost();
                return;
            }

            try
            {
                pkg.headIndex += n;
                if (pkg.headIndex < pkg.headLen)
                {
                    continue;
                }

                pkg.InitBodyBuff();
            }
            catch (Exception e)
            {
                if (!IsClosed)
                {
                    PETool.LogMsg("RcvHeadError:" + e.Message, LogLevel.Error);
                }

                return;
            }

            // Body step.
            while (pkg.bodyIndex < pkg.bodyLen)
            {
                n = await ReadAsync(socket, pkg.bodyBuff.AsMemory(pkg.bodyIndex, pkg.bodyLen - pkg.bodyIndex)).ConfigureAwait(false);
                if (n <= 0)
                {
                    Lost();
                    return;
                }

                pkg.bodyIndex += n;
            }

            try
            {
                if (IsClosed)
                {
                    return;
                }

                OnReciveMsg(pkg.bodyBuff!, (CMD)pkg.rspType);
                pkg.ResetData();
            }
            catch (Exception e)
            {
                PETool.LogMsg("RcvBodyError:" + e.StackTrace + ":" + e.Message, LogLevel.Error);
                return;
            }
        }
    }

    // A read error counts like the peer closing: the session ends (0 is returned).
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<int> ReadAsync(Socket socket, Memory<byte> into)
    {
        try
        {
            return await socket.ReceiveAsync(into, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }

    private void Lost()
    {
        if (IsClosed)
        {
            return;
        }

        OnDisConnected();
        Clear();
    }

    private async Task WriteAllAsync()
    {
        while (true)
        {
            byte[] packet;
            Socket? socket;
            lock (_outbox)
            {
                socket = skt;
                if (!_outbox.TryDequeue(out packet!))
                {
                    _writing = false;
                    return;
                }
            }

            try
            {
                if (socket is null || IsClosed)
                {
                    throw new ObjectDisposedException("the session is closed");
                }

                var rest = packet.AsMemory();
                while (!rest.IsEmpty)
                {
                    rest = rest[await socket.SendAsync(rest, SocketFlags.None).ConfigureAwait(false)..];
                }
            }
            catch (Exception e)
            {
                PETool.LogMsg("SndMsgError:" + e.Message, LogLevel.Error);
            }
        }
    }
}
