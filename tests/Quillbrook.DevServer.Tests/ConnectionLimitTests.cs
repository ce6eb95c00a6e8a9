/*
 * Starts the server with one limit set low in each test and checks that a client going past it
 * loses its connection. Where the client has to stay silent or never read, the test uses a bare
 * TcpClient; otherwise it uses ProtocolClient. A drop is seen from the client's side, by a read of
 * zero bytes or by Closed, or from the server's side by its ConnectionCount, for which WaitAsync
 * polls.
 */
using System.Net.Sockets;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

/// <summary>Clients that hold the server's resources: silent, too many, not reading.</summary>
public class ConnectionLimitTests
{
    [Fact]
    public async Task A_connection_that_never_logs_in_is_closed_after_the_login_time_out()
    {
        await using var host = await StartAsync(Options() with { LoginSeconds = 0.5 });
        using var silent = new TcpClient();
        await silent.ConnectAsync("127.0.0.1", host.Port);
        await using var player = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);

        // A read of 0 bytes means that the server closed the stream in order; a reset would throw
        // and fail the test.
        var read = await silent.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, read);

        // The logged-in player is still served.
        player.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        await player.ExpectCodeAsync(ResultCode.Time);
    }

    [Fact]
    public async Task A_connection_that_goes_quiet_is_closed_after_the_idle_time_out()
    {
        await using var host = await StartAsync(Options() with { IdleSeconds = 0.5 });
        // The login succeeds first, so it is the idle limit and not the login limit that closes
        // this connection.
        await using var player = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);

        await player.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Past_the_cap_a_connection_is_closed_at_once_and_a_freed_place_is_served()
    {
        await using var host = await StartAsync(Options() with { MaxConnections = 2 });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        await using var third = await ProtocolClient.ConnectAsync(host.Port, "dev-token-1003", 1003);

        await third.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Disposed by hand rather than at the end of the test, because the freed place is what the
        // next login needs.
        await b.DisposeAsync();
        // The server notices the close a little later. Logging in before the count falls to 1
        // could meet the cap of 2 again.
        await WaitAsync(() => host.ConnectionCount == 1);
        await using var again = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
    }

    [Fact]
    public async Task A_client_that_never_reads_is_dropped_once_its_replies_pass_the_send_queue_cap()
    {
        await using var host = await StartAsync(Options() with { MaxSendQueueBytes = 64 << 10 });
        // A small receive buffer leaves less room for unread replies, so the server's queue of 64
        // << 10 = 65536 bytes fills sooner.
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync("127.0.0.1", host.Port);
        var stream = tcp.GetStream();
        stream.Write(PacketCodec.Pack(new ReqLogin { token = TokenA }));
        var ask = PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time });
        // One burst holds 1000 requests, so the loop sends at most 400 × 1000 = 400000 of them
        // before it gives up.
        var burst = Enumerable.Repeat(ask, 1000).SelectMany(p => p).ToArray();

        // Time requests without ever reading a reply: the replies fill the socket buffers, then the queue.
        var dropped = false;
        for (var i = 0; i < 400 && !dropped; i++)
        {
            try
            {
                await stream.WriteAsync(burst).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException)
            {
                // A failed write and one stalled for 5 seconds both end the loop; the wait for a
                // count of 0 after it confirms that the server really let the client go.
                dropped = true;
            }

            // The server may drop the client before a write fails here, so its count is checked
            // after each burst too.
            dropped |= host.ConnectionCount == 0;
        }

        Assert.True(dropped, "the client that never reads was not dropped");
        await WaitAsync(() => host.ConnectionCount == 0);
    }

    /// <summary>
    /// Polls every 20 ms and fails the test after 10 seconds; a condition that already holds
    /// returns at once.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }
}
