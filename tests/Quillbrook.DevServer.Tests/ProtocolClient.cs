using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Quillbrook.DevServer;
using Quillbrook.Wire;

namespace Quillbrook.DevServer.Tests;

/// <summary>A bare protocol client over a real socket: sends packed messages, collects every packet it receives.</summary>
internal sealed class ProtocolClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly Channel<(int Type, string Body)> _inbox = Channel.CreateUnbounded<(int, string)>();
    private Task _reader = Task.CompletedTask;
    private TaskCompletionSource? _paused;

    public string Token { get; private init; } = "";

    public int Uid { get; private init; }

    /// <summary>Set once the server has closed the connection.</summary>
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="smallReceiveBuffer">A 16 KiB socket receive buffer, so that once reading pauses the server's writes back up soon.</param>
    public static async Task<ProtocolClient> ConnectAsync(int port, string token, int uid = 0, bool smallReceiveBuffer = false)
    {
        var client = new ProtocolClient { Token = token, Uid = uid };
        if (smallReceiveBuffer)
        {
            client._tcp.ReceiveBufferSize = 16 << 10;
        }

        await client._tcp.ConnectAsync("127.0.0.1", port);
        client._reader = client.ReadAsync();
        return client;
    }

    /// <summary>Connects, logs in and waits for the login answer.</summary>
    public static async Task<ProtocolClient> LoginAsync(int port, string token, int uid, bool smallReceiveBuffer = false)
    {
        var client = await ConnectAsync(port, token, uid, smallReceiveBuffer);
        client.Send(new ReqLogin { token = token });
        await client.ExpectCodeAsync(ResultCode.LoginOk);
        return client;
    }

    public void Send(PEMsg msg) => SendRaw(PacketCodec.Pack(msg));

    public void SendRaw(byte[] bytes) => _tcp.GetStream().Write(bytes);

    public void Match(int gameId, int gameType, string secret = DevDefaults.SignSecret) =>
        Send(new ReqMatch { token = Token, sign = MatchSign.Compute(secret, Uid, gameId, gameType), status = MatchStatus.Start, gameId = gameId });

    /// <summary>Stops reading from the socket after the packet in hand, so what the server sends piles up in the socket buffers.</summary>
    public void PauseReading() => _paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ResumeReading() => _paused?.TrySetResult();

    /// <summary>The next packet, whatever it is.</summary>
    public async Task<(int Type, string Body)> NextAsync()
    {
        using var cts = new CancellationTokenSource(Patience);
        return await _inbox.Reader.ReadAsync(cts.Token);
    }

    /// <summary>Skips packets until a code message with <paramref name="code"/> arrives (time replies and score relays are skipped).</summary>
    public async Task<RspBindCodeMsg> ExpectCodeAsync(int code)
    {
        while (true)
        {
            var (type, body) = await NextAsync();
            if (type != (int)CMD.BindCodeMsg)
            {
                continue;
            }

            var msg = WireJson.Read<RspBindCodeMsg>(body);
            if (msg.code == code)
            {
                return msg;
            }

            if (msg.code != ResultCode.Time)
            {
                throw new Xunit.Sdk.XunitException($"expected code {code}, got {body}");
            }
        }
    }

    /// <summary>Skips packets until a relayed score report arrives.</summary>
    public async Task<(ReqUpdateScore Score, string Body)> ExpectScoreAsync()
    {
        while (true)
        {
            var (type, body) = await NextAsync();
            if (type == (int)CMD.ReqSyncGameScore)
            {
                return (WireJson.Read<ReqUpdateScore>(body), body);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        await _reader;
    }

    private async Task ReadAsync()
    {
        var pkg = new PEPkg();
        var stream = _tcp.GetStream();
        try
        {
            while (true)
            {
                if (_paused is { } paused)
                {
                    await paused.Task;
                }

                await stream.ReadExactlyAsync(pkg.headBuff);
                pkg.InitBodyBuff();
                await stream.ReadExactlyAsync(pkg.bodyBuff!);
                await _inbox.Writer.WriteAsync((pkg.rspType, Encoding.UTF8.GetString(pkg.bodyBuff!)));
                pkg.ResetData();
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException or InvalidDataException)
        {
            Closed.TrySetResult();
        }
    }
}
