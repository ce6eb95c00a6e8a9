/*
 * Tests the fault plan both as parsed settings and through a real client on a host started with a
 * fault list. The tests against a host depend on packet counts and order, so an extra request or
 * reply can move the point where a fault strikes. SettlementRepliesAsync turns one seeded run into
 * a comparable string, and RetryLoginAsync bridges the time in which a restarting host may refuse
 * logins.
 */
using System.Text;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

public class FaultTests
{
    /// <summary>
    /// An absent key keeps its default, seen in the empty list as 1, 0.0, 1 and 0. "split=3/20"
    /// gives 3 pieces and a pause of 20; "SPLIT=4" shows that key case is ignored and that a
    /// missing pause becomes 10.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0.0, 1, 0)]
    [InlineData("seed=7, drop-settle=0.25", 7, 0.25, 1, 0)]
    [InlineData("split=3/20,delay=5", 1, 0.0, 3, 20)]
    [InlineData("SPLIT=4", 1, 0.0, 4, 10)]
    public void Fault_lists_parse(string list, int seed, double drop, int pieces, int pause)
    {
        var plan = FaultPlan.Parse(list);
        Assert.Equal((seed, drop, pieces, pause), (plan.Seed, plan.DropSettle, plan.SplitPieces, plan.SplitPauseMs));
        Assert.Equal(list.Length > 0 && list != "seed=7", plan.Any);
    }

    // Faults that act before a packet reaches the writer leave it writing straight from the caller's bytes.
    [Theory]
    [InlineData("", false)]
    [InlineData("seed=3,drop-settle=0.5,no-time-after=2,restart-after=9,bad-results=malformed,split=1/20", false)]
    [InlineData("delay=5", true)]
    [InlineData("split=2", true)]
    [InlineData("close-after=3", true)]
    [InlineData("mute-after=0", true)]
    [InlineData("drip=1", true)]
    [InlineData("swap", true)]
    public void Only_faults_on_the_writer_shape_writes(string list, bool shapes) =>
        Assert.Equal(shapes, FaultPlan.Parse(list).ShapesWrites);

    [Theory]
    [InlineData("explode=1")]
    [InlineData("drop-settle=2")]
    [InlineData("close-after=-1")]
    [InlineData("split=0")]
    [InlineData("delay=soon")]
    public void Bad_fault_lists_are_refused_with_the_reason(string list) =>
        Assert.Contains(list.Split('=')[0].ToLowerInvariant(), Assert.Throws<FormatException>(() => FaultPlan.Parse(list)).Message);

    [Fact]
    public async Task Close_after_garbage_after_no_time_after_and_delay_act_on_each_connection()
    {
        await using var host = await StartAsync(Options() with { Faults = "garbage-after=1,no-time-after=1,close-after=3,delay=20" });
        await using var a = await ProtocolClient.ConnectAsync(host.Port, TokenA, UidA);
        a.Send(new ReqLogin { token = TokenA });
        Assert.Contains("10020", (await a.NextAsync()).Body);
        var garbage = (await a.NextAsync()).Body;
        // The framing is valid, or the client could not have queued this packet; only the body
        // fails to parse.
        Assert.Throws<InvalidDataException>(() => WireJson.Read<RspBindCodeMsg>(garbage));

        a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        a.Match(1, 0);
        // NextAsync skips nothing, so the packet with 220 must directly follow the garbage, and
        // the one with 30121 must directly follow that.
        Assert.Contains("\"code\":220", (await a.NextAsync()).Body);
        Assert.Contains("30121", (await a.NextAsync()).Body);
        await a.Closed.Task.WaitAsync(ProtocolClient.Patience);
    }

    [Fact]
    public async Task Dropped_settlement_replies_follow_the_seed()
    {
        // Each run has its own host and database, so equal strings tie the pattern to the seed.
        // The unequal pair needs seeds 5 and 6 to differ within ten replies; changing how numbers
        // are drawn can break it.
        Assert.Equal(await SettlementRepliesAsync(seed: 5), await SettlementRepliesAsync(seed: 5));
        Assert.NotEqual(await SettlementRepliesAsync(seed: 5), await SettlementRepliesAsync(seed: 6));
    }

    [Fact]
    public async Task Restart_drops_connections_keeps_the_port_and_the_store()
    {
        await using var host = await StartAsync(Options() with { Faults = "restart-after=3" });
        var port = host.Port;
        await using (var a = await ProtocolClient.LoginAsync(port, TokenA, UidA))
        {
            a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
            await a.ExpectCodeAsync(ResultCode.Time);
            // This is the third packet on the connection, after the login and the first time
            // request, so restart-after=3 strikes here.
            a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
            await a.Closed.Task.WaitAsync(ProtocolClient.Patience);
        }

        Assert.Equal(port, host.Port);
        await using var again = await RetryLoginAsync(port);
        again.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        await again.ExpectCodeAsync(ResultCode.Time);
    }

    // Ten settlement requests after one battle; which replies arrive is decided by the fault seed.
    private static async Task<string> SettlementRepliesAsync(int seed)
    {
        await using var host = await StartAsync(Options() with { Faults = $"seed={seed},drop-settle=0.5" });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 2, gameType: 0);
        b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0" });
        b.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        await b.ExpectCodeAsync(ResultCode.Time); // b's request is in: a's first request settles
        var pattern = new StringBuilder();
        for (var i = 0; i < 10; i++)
        {
            a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "0" });
            // The time request marks the end of the round: if its reply comes first, the
            // settlement reply was dropped. Otherwise the time reply is still due and must be read
            // below, or the next round would mistake it for its own.
            a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
            var first = await a.NextAsync();
            pattern.Append(first.Body.Contains("20082") ? 'R' : '-');
            if (first.Body.Contains("20082"))
            {
                await a.ExpectCodeAsync(ResultCode.Time);
            }
        }

        return pattern.ToString();
    }

    private static async Task<ProtocolClient> RetryLoginAsync(int port)
    {
        // Attempts 0 to 99 swallow the failure and wait 50 ms; attempt 100 lets it through, which
        // makes 101 tries and at least 5 seconds.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await ProtocolClient.LoginAsync(port, TokenA, UidA);
            }
            catch (Exception) when (attempt < 100)
            {
                await Task.Delay(50);
            }
        }
    }
}
