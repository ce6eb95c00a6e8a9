/*
 * Plays one side of a battle over a raw TCP socket, with one background loop reading while callers
 * write. Calls go in order: connecting starts the read loop and logs in, matching stores the room
 * id, and reporting puts that id in each score. A request parks a completion source and the result
 * code it expects, and the read loop completes it when a reply with that code arrives. Only one
 * request can be pending at a time, because both live in single fields.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Quillbrook.DevServer;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>
/// The shell's opponent as a plain socket client (user 1002): logs in, matches, gets ready and then reports scores
/// whose "msg" carries the time stamp of the send, so the shell's script can tell how long each one took.
/// </summary>
public sealed class ShellOpponent : IDisposable
{
    public const string Token = "dev-token-1002";
    public const int Uid = 1002;

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private TaskCompletionSource<RspBindCodeMsg> _awaited = new();
    private int _awaitedCode;
    private int _roomId;

    /// <summary>Connects and logs in.</summary>
    public static async Task<ShellOpponent> ConnectAsync(int port)
    {
        var c = new ShellOpponent();
        await c._socket.ConnectAsync("127.0.0.1", port);
        // The loop must be running before the login goes out, since nothing else reads the reply.
        _ = c.ReadAsync();
        await c.RequestAsync(new ReqLogin { token = Token }, ResultCode.LoginOk);
        return c;
    }

    /// <summary>Asks for a match and, once one is found, reports ready.</summary>
    public async Task MatchAndReadyAsync(int gameId)
    {
        var found = await RequestAsync(
            new ReqMatch { token = Token, sign = MatchSign.Compute(DevDefaults.SignSecret, Uid, gameId, 0), status = MatchStatus.Start, gameId = gameId },
            ResultCode.MatchFound);
        var match = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(found.data, "battleInfo")));
        _roomId = match.roomId;
        await RequestAsync(new ReqMatchReady { token = Token, roomId = _roomId, status = 1 }, ResultCode.AllReady);
    }

    /// <summary>Sends <paramref name="count"/> score reports at <paramref name="rate"/> a second, each stamped with its send time.</summary>
    public async Task ReportAsync(int count, int rate)
    {
        // A rate of 50 gives a 20 ms period; ticks missed during a slow send collapse into one, so
        // the reports don't burst to catch up.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / rate));
        for (var i = 1; i <= count && await timer.WaitForNextTickAsync(); i++)
        {
            var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            await WriteAsync(PacketCodec.Pack(new ReqUpdateScore { roomId = _roomId, token = Token, upScoreCount = i, score = i, msg = stamp, status = 1 }));
        }
    }

    /// <summary>
    /// Closing the socket also ends the read loop, whose pending receive then fails.
    /// </summary>
    public void Dispose() => _socket.Dispose();

    private async Task<RspBindCodeMsg> RequestAsync(PEMsg msg, int code)
    {
        // Asynchronous continuations keep the caller's next steps off the read loop, which would
        // otherwise run them inside TrySetResult and stop reading meanwhile.
        _awaited = new TaskCompletionSource<RspBindCodeMsg>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _awaitedCode, code);
        await WriteAsync(PacketCodec.Pack(msg));
        // Replies with another code are ignored, so a refused request surfaces here as a
        // TimeoutException after 60 seconds.
        return await _awaited.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    private async Task WriteAsync(byte[] packet)
    {
        // One packet at a time, so the bytes of two senders cannot mix in the stream.
        await _writeGate.WaitAsync();
        try
        {
            await _socket.SendAsync(packet, SocketFlags.None);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task ReadAsync()
    {
        var head = new byte[16];
        try
        {
            while (true)
            {
                await ReadExactlyAsync(head, 0);
                // The body length is a big-endian integer in the last 4 of the 16 header bytes.
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(12))];
                await ReadExactlyAsync(body, 0);
                // Score syncs are dropped unparsed, but only after their body is read, so the next
                // read starts on a header.
                if (head[6] == (byte)CMD.ReqSyncGameScore)
                {
                    continue;
                }

                var msg = WireJson.Read<RspBindCodeMsg>(body);
                if (msg.code == Volatile.Read(ref _awaitedCode))
                {
                    _awaited.TrySetResult(msg);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // Closed at the end of the run.
        }
    }

    private async Task ReadExactlyAsync(byte[] into, int read)
    {
        // TCP may split a packet: a 16-byte header can arrive as 10 bytes and then 6. An empty
        // buffer returns without receiving.
        while (read < into.Length)
        {
            var n = await _socket.ReceiveAsync(into.AsMemory(read), SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }

            read += n;
        }
    }
}
