using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>
/// A battle server on loopback written from the packet format alone: each accepted connection runs the
/// scenario given, which reads the client's packets and writes whatever it likes.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HostilePeer, CancellationToken, Task> _scenario;
    private readonly List<Task> _peers = [];
    private readonly Task _accept;

    public HostileServer(Func<HostilePeer, CancellationToken, Task> scenario)
    {
        _scenario = scenario;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _accept;
            Task[] peers;
            lock (_peers)
            {
                peers = [.. _peers];
            }

            await Task.WhenAll(peers).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception)
        {
            // Scenarios end by cancellation or by the client leaving.
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            Accepted++;
            var peer = new HostilePeer(socket);
            lock (_peers)
            {
                _peers.Add(Task.Run(async () =>
                {
                    using (peer)
                    {
                        try
                        {
                            await _scenario(peer, _stop.Token);
                        }
                        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
                        {
                            // The client left or the test ended.
                        }
                    }
                }));
            }
        }
    }
}

/// <summary>One client connection as the hostile server sees it.</summary>
public sealed class HostilePeer(Socket socket) : IDisposable
{
    public Socket Socket { get; } = socket;

    /// <summary>Reads one client packet: its type and its body as a JSON object.</summary>
    public async Task<(int Type, JsonObject Body)> ReadAsync(CancellationToken stop)
    {
        var head = new byte[HeadMsg.Length];
        await FillAsync(head, stop);
        var body = new byte[PacketCodec.ReadInt32(head, 12)];
        await FillAsync(body, stop);
        return (head[6], JsonNode.Parse(body)!.AsObject());
    }

    /// <summary>Reads packets until one of the given type arrives.</summary>
    public async Task<JsonObject> ReadUntilAsync(int type, CancellationToken stop)
    {
        while (true)
        {
            var (t, body) = await ReadAsync(stop);
            if (t == type)
            {
                return body;
            }
        }
    }

    /// <summary>Sends a type-100 code message with the given data (a JSON object text).</summary>
    public Task CodeAsync(int code, string data, CancellationToken stop) =>
        RawAsync(Code(code, data), stop);

    /// <summary>The packet of a type-100 code message.</summary>
    public static byte[] Code(int code, string data) =>
        PacketCodec.PackBody((byte)CMD.BindCodeMsg, Encoding.UTF8.GetBytes($"{{\"code\":{code},\"message\":\"\",\"data\":{data}}}"));

    public async Task RawAsync(byte[] bytes, CancellationToken stop)
    {
        var rest = bytes.AsMemory();
        while (!rest.IsEmpty)
        {
            rest = rest[await Socket.SendAsync(rest, SocketFlags.None, stop)..];
        }
    }

    /// <summary>Answers login, match and ready as a sound server would, up to the all-ready message.</summary>
    public async Task PlayToStartAsync(CancellationToken stop)
    {
        await ReadUntilAsync((int)CMD.ReqLogin, stop);
        await CodeAsync(ResultCode.LoginOk, "{}", stop);
        await ReadUntilAsync((int)CMD.ReqMatch, stop);
        await CodeAsync(ResultCode.MatchStarted, "{}", stop);
        await CodeAsync(ResultCode.MatchFound, """{"battleInfo":{"roomId":42,"status":0,"gender":1,"userName":"敌手","avatar":""},"startLevel":1}""", stop);
        await ReadUntilAsync((int)CMD.ReqMatchReady, stop);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await CodeAsync(ResultCode.AllReady, $$"""{"totalTime":60,"startTime":{{now}},"battleStatus":1}""", stop);
    }

    public void Dispose() => Socket.Dispose();

    private async Task FillAsync(byte[] into, CancellationToken stop)
    {
        var done = 0;
        while (done < into.Length)
        {
            var n = await Socket.ReceiveAsync(into.AsMemory(done), SocketFlags.None, stop);
            if (n <= 0)
            {
                throw new IOException("the client left");
            }

            done += n;
        }
    }
}
