/*
 * Checks what happens when the app quits: whether a settlement request goes to the battle server,
 * and that the script's OnApplicationQuit runs in all cases. A loopback listener plays the server.
 * The test boots a shell against its port, waits for the login, sets status and room by hand, then
 * quits the engine. The request is looked for twice, in the debug log and in the bytes the server
 * received.
 */
using System.Net;
using System.Net.Sockets;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Scripting;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class AppQuitTests
{
    [Theory]
    [InlineData(GameStatus.inGameing, 7, true)]
    [InlineData(GameStatus.inCalcOver, 7, true)]
    [InlineData(GameStatus.isOver, 7, false)]
    [InlineData(GameStatus.inStandAlone, 7, false)]
    [InlineData(GameStatus.inGameing, -1, false)]
    public async Task QuittingAsksForSettlementOnlyInAnUnsettledBattleWithARoomAndAlwaysTellsTheScripts(
        GameStatus status, int room, bool settles)
    {
        // Port 0 lets the system pick a free port, which can be read once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Debug is on because the sent messages are read from the debug log, and game id 1000
        // boots in battle mode.
        using var h = ShellHarness.Create(TestProfiles.User(p => p.Debug = true)).WithPackage(1000);
        h.Boot(h.LaunchFor(port: port));
        using var server = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // The login goes out from the socket's thread once connected; wait for it so it is not taken for the quit.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!h.Logs.Contains("\"cmd\":0}") && DateTime.UtcNow < deadline)
        {
            h.Frames(1);
            Thread.Sleep(1);
        }

        // Makes the hook visible: if it runs, the host records one more showOrHideBannerAd call.
        LuaSvc.Instance!.DoString("function OnApplicationQuit() GameRoot.Instance:ShowOrHideBannerAd(true) end");
        h.Root.finishOppoScore = 33;
        // No frame runs between these assignments and Quit, so the shell's frame updates cannot
        // change them first.
        GameRoot.gameStatus = status;
        MatchSys.roomId = room;
        var banners = h.Host.Calls.Count(c => c.Member == "showOrHideBannerAd");

        // The login was logged with the same prefix and would otherwise be counted as sent by the
        // quit.
        h.Logs.Clear();

        h.Engine.Quit();

        // What the shell hands to the connection shows in the debug log of packed messages.
        var sent = h.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("客户端发出消息:", StringComparison.Ordinal)).ToArray();
        if (settles)
        {
            Assert.Equal(
                [$"客户端发出消息:{{\"roomId\":{room},\"token\":\"***\",\"msg\":\"1\",\"exceptionMsg\":33,\"battleDataInfo\":0,\"dataInfo\":null,\"cmd\":5}}"],
                sent);
        }
        else
        {
            Assert.Empty(sent);
        }

        Assert.Equal(banners + 1, h.Host.Calls.Count(c => c.Member == "showOrHideBannerAd"));

        // And the request reaches the server before the connection closes with the app.
        var received = await ReadUntilClosedAsync(server);
        // The stream also holds the login, so the check looks for a part of the settlement message
        // and not for equality.
        Assert.Equal(settles, received.Contains("\"msg\":\"1\",\"exceptionMsg\":33", StringComparison.Ordinal));
    }

    /// <summary>
    /// A read of 0 bytes means the app closed its side; if it does not within 30 seconds, the read
    /// is cancelled and the test fails. Decoding waits for all bytes, so a character split over two
    /// reads stays whole.
    /// </summary>
    private static async Task<string> ReadUntilClosedAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var all = new MemoryStream();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int n;
        while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
        {
            all.Write(buffer, 0, n);
        }

        return System.Text.Encoding.UTF8.GetString(all.ToArray());
    }
}
