/*
 * Boots the shell against one misbehaving battle server per scenario and runs frames until the
 * expected ending shows. The table All pairs each scenario's server behaviour with its ending, and
 * its keys feed the theory, so a new row is a new test. The scenarios run on the server's tasks in
 * real time, while the loop advances the shell by simulated frames. A separate record service
 * names the user as the winner, and its request log tells a result fetched there from one sent by
 * the battle server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quillbrook.Shell.Tests.Battle;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>
/// The shell against battle servers that misbehave: every run must end within a minute of frame time at the
/// default settings, in a result, the network-failure window or a closing message, with bounded memory.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class HostileServerTests
{
    private const int Uid = 1001;
    /// <summary>
    /// Simulated seconds per frame, so the bound of 60 seconds is reached after about 1200 frames
    /// however long they really take.
    /// </summary>
    private const double Frame = 0.05;
    private const double BoundSeconds = 60;

    /// <summary>
    /// Result comes from the battle server itself, RecordResult from the record service after an
    /// unusable settlement, and NetFailWindow means that no result was reached.
    /// </summary>
    public enum Ending
    {
        Result,
        RecordResult,
        NetFailWindow,
    }

    // A record that names the user as the winner: a result that can only have come from the record service.
    private const string Record =
        """{"code":1,"message":"ok","data":{"battleInfo":{"winner":1001,"winnerScore":9,"loserScore":3,"winnerGold":7,"winnerTicket":2,"winnerTrophy":10},"userInfo":{"goldNum":7}}}""";

    /// <summary>
    /// Computed on access, so it may stand above All; a field initialised here would run before All
    /// is filled.
    /// </summary>
    public static TheoryData<string> Scenarios => [.. All.Keys];

    /// <summary>
    /// A null server function marks the case in which nothing listens on the port.
    /// </summary>
    private static readonly Dictionary<string, (Func<HostilePeer, CancellationToken, Task> Serve, Ending Ending)> All = new()
    {
        ["flood"] = (Flood, Ending.NetFailWindow),
        ["malformed result"] = (ToSettlementThen("""{"battleOverInfo":[],"userInfo":null}""", ResultCode.BattleOver), Ending.RecordResult),
        ["wrong types"] = (ToSettlementThen("""{"battleOverInfo":{"winner":"abc","gold":{}},"userInfo":{}}""", ResultCode.BattleOverQuit), Ending.RecordResult),
        ["match record of the wrong kind"] = (WrongMatch, Ending.NetFailWindow),
        ["out of order"] = (OutOfOrder, Ending.Result),
        ["silence"] = ((_, stop) => Task.Delay(Timeout.Infinite, stop), Ending.NetFailWindow),
        ["garbage first"] = (GarbageFirst, Ending.NetFailWindow),
        ["drip"] = (Drip, Ending.NetFailWindow),
        ["refused connect"] = (null!, Ending.NetFailWindow),
        ["time answers but no login"] = (TimeButNoLogin, Ending.NetFailWindow),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task EveryHostileServerEndsWithinItsBound(string scenario)
    {
        var (serve, ending) = All[scenario];
        using var record = new BattleHttpServer().Route("/battle/record/checkStatus", Record);
        await using var server = serve is null ? null : new HostileServer(serve);
        var port = server?.Port ?? RefusingPort();
        using var h = Boot(port, record.Port);
        // Measured after the boot, so start-up memory does not count as growth.
        var before = Process.GetCurrentProcess().WorkingSet64;
        long peak = before;
        var maxQueued = 0;
        var seconds = 0.0;
        while (!Ended(h, ending))
        {
            Assert.True(seconds < BoundSeconds, $"{scenario}: no {ending} after {seconds:0.0} s of frames; state {GameRoot.gameStatus}");
            if (GameRoot.gameStatus == GameStatus.inGameing)
            {
                // Nobody plays, so the test itself asks for the end of the battle; the settlement
                // scenarios reply only to such a request.
                h.Root.SendGameOverMsg("0");
            }

            h.Frames(1, Frame);
            seconds += Frame;
            maxQueued = Math.Max(maxQueued, h.Root.netSvc?.Queued.Messages ?? 0);
            peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
            // Gives the server's tasks some real time between the simulated frames.
            Thread.Sleep(2);
        }

        Assert.True(maxQueued <= ShellSettings.Current.MaxQueuedMessages, $"{maxQueued} messages queued");
        // The limit is 256 MiB over the level after the boot. The peak is sampled in each frame,
        // so a rise that later falls away still counts.
        Assert.True(peak - before < 256L << 20, $"{scenario}: the working set grew by {(peak - before) >> 20} MiB");
        if (ending != Ending.NetFailWindow)
        {
            Assert.Equal(1, h.Root.scoreSys!.overWnd!.isVictor);
            // Battle 42 is the room that PlayToStartAsync hands out. The record service must have
            // been asked about it for RecordResult, and must not have been for Result.
            Assert.Equal(ending == Ending.RecordResult, record.Requests.Any(r => r.Path.Contains("battleId=42", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// A window that is missing or not active counts as not ended, so the loop runs on.
    /// </summary>
    private static bool Ended(ShellHarness h, Ending ending) =>
        ending != Ending.NetFailWindow
            ? GameRoot.gameStatus == GameStatus.isOver && h.Root.scoreSys?.overWnd is { } wnd && wnd.Object.ActiveSelf
            : h.Root.scoreSys?.netFailWnd is { } fail && fail.Object.ActiveSelf;

    private static ShellHarness Boot(int port, int recordPort)
    {
        var h = ShellHarness.Create(TestProfiles.User(p =>
            p.UserInfo = JsonNode.Parse($$"""{"uid":{{Uid}},"userName":"晴川","gender":2,"avatar":"","status":1}""")));
        // Set before the boot, so the shell starts with the test's own record service.
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = $"http://127.0.0.1:{recordPort}" };
        h.WithPackage(7);
        h.Boot(h.LaunchFor(port: port));
        return h;
    }

    /// <summary>
    /// Takes a port from the system and closes it again, so that a connection to it is refused.
    /// </summary>
    private static int RefusingPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task Flood(HostilePeer peer, CancellationToken stop)
    {
        await peer.ReadUntilAsync((int)CMD.ReqLogin, stop);
        await peer.CodeAsync(ResultCode.LoginOk, "{}", stop);
        var one = HostilePeer.Code(ResultCode.MatchStarted, "{}");
        // A thousand valid packets go out per write, so the load lies in the number of messages,
        // not in their form. It stops when the test ends or the client leaves.
        var thousand = new byte[one.Length * 1000];
        for (var i = 0; i < 1000; i++)
        {
            one.CopyTo(thousand, i * one.Length);
        }

        while (true)
        {
            await peer.RawAsync(thousand, stop);
        }
    }

    // A sound server up to the game's start; every settlement request then gets this reply, every time request its answer.
    private static Func<HostilePeer, CancellationToken, Task> ToSettlementThen(string data, int code) => async (peer, stop) =>
    {
        await peer.PlayToStartAsync(stop);
        while (true)
        {
            // Packets of other types are read and dropped.
            var (type, body) = await peer.ReadAsync(stop);
            if (type == (int)CMD.ReqGameOver)
            {
                await peer.CodeAsync(code, data, stop);
            }
            else if (type == (int)CMD.BindCodeMsg)
            {
                // Time requests get the current time, so the settlement reply is the only thing
                // wrong with this server.
                await peer.CodeAsync(ResultCode.Time, $"{{\"nowTime\":{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}", stop);
            }
        }
    };

    // The match record is an array: the match never starts and the time requests go unanswered.
    private static async Task WrongMatch(HostilePeer peer, CancellationToken stop)
    {
        await peer.ReadUntilAsync((int)CMD.ReqLogin, stop);
        await peer.CodeAsync(ResultCode.LoginOk, "{}", stop);
        await peer.ReadUntilAsync((int)CMD.ReqMatch, stop);
        await peer.CodeAsync(ResultCode.MatchFound, """{"battleInfo":[1,2],"startLevel":"x"}""", stop);
        // Returning would dispose the peer and close the socket; waiting keeps the connection open
        // but silent.
        await Task.Delay(Timeout.Infinite, stop);
    }

    // All-ready before any match, then a result before any battle, then nothing.
    private static async Task OutOfOrder(HostilePeer peer, CancellationToken stop)
    {
        await peer.ReadUntilAsync((int)CMD.ReqLogin, stop);
        await peer.CodeAsync(ResultCode.AllReady, """{"totalTime":60,"startTime":1,"battleStatus":1}""", stop);
        await peer.CodeAsync(ResultCode.LoginOk, "{}", stop);
        // Names the user as the winner, which the test expects to see although no battle took
        // place.
        await peer.CodeAsync(ResultCode.BattleOver, """{"battleOverInfo":{"winner":1001,"winnerScore":1,"loserScore":0},"userInfo":{}}""", stop);
        await Task.Delay(Timeout.Infinite, stop);
    }

    // Alive (every time request answered) but the login is never accepted.
    private static async Task TimeButNoLogin(HostilePeer peer, CancellationToken stop)
    {
        while (true)
        {
            // A login request is read here like any other packet and gets no reply.
            if ((await peer.ReadAsync(stop)).Type == (int)CMD.BindCodeMsg)
            {
                await peer.CodeAsync(ResultCode.Time, "{\"nowTime\":1}", stop);
            }
        }
    }

    // Nonsense in answer to the login, and then once a second.
    private static async Task GarbageFirst(HostilePeer peer, CancellationToken stop)
    {
        await peer.ReadUntilAsync((int)CMD.ReqLogin, stop);
        while (true)
        {
            // The packet is framed correctly and only its JSON is broken, so the fault shows up
            // when the body is parsed.
            await peer.RawAsync(PacketCodec.PackBody((byte)CMD.BindCodeMsg, "{\"code\":<garbage>"u8), stop);
            await Task.Delay(1000, stop);
        }
    }

    // The login answer, one byte every 200 ms.
    private static async Task Drip(HostilePeer peer, CancellationToken stop)
    {
        await peer.ReadUntilAsync((int)CMD.ReqLogin, stop);
        foreach (var b in HostilePeer.Code(ResultCode.LoginOk, "{}"))
        {
            // Each byte is a send of its own. The body alone has more than 32 bytes, so the answer
            // takes over six seconds of real time.
            await peer.RawAsync([b], stop);
            await Task.Delay(200, stop);
        }

        await Task.Delay(Timeout.Infinite, stop);
    }
}
