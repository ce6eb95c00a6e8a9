/*
 * Follows score reports from one player through the server to the opponent, checking that they
 * arrive complete, in order and without the sender's token, whatever their JSON shape, packet
 * splits or load. Most tests log in two clients, pair them with MatchAndStartAsync, send reports
 * and read the relays with ExpectScoreAsync. Some then send settlement requests from both sides,
 * which shows that the server itself understood the scores it passed on. The last tests cover
 * rooms that end by a timer instead of by a request.
 */
using System.Text;
using System.Text.Json;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

public class ScoreRelayTests
{
    // R stands for the room id. Each report is relayed without the token, whatever its shape.
    public static readonly TheoryData<string, int, int, string?> Relayed = new()
    {
        { """{"roomId":R,"token":"dev-token-1001","upScoreCount":1,"score":30,"msg":"0","status":1,"cmd":4}""", 1, 30, "0" },
        { """{"token":"dev-token-1001","roomId":R,"upScoreCount":2,"score":31}""", 2, 31, null },
        { """{"roomId":R,"upScoreCount":3,"score":32,"msg":"héllo 你好","token":"dev-token-1001"}""", 3, 32, "héllo 你好" },
        { """{ "roomId" : R , "token" : "dev-token-1001" , "upScoreCount" : 4 , "score" : 33 }""", 4, 33, null },
        { """{"roomId":R,"TOKEN":"dev-token-1001","upScoreCount":5,"Score":34}""", 5, 34, null },
        { """{"roomId":R,"tok\u0065n":"dev-token-1001","upScoreCount":6,"score":35}""", 6, 35, null },
        { """{"roomId":"R","token":"dev-token-1001","upScoreCount":"7","score":"36"}""", 7, 36, null },
        { """{"roomId":R,"extra":{"token":"dev-token-1001","deep":[{"token":1}]},"sign":"dev-token-1001","upScoreCount":9,"score":38}""", 9, 38, null },
        { """{"roomId":R,"token":"dev-token-1001","upScoreCount":10,"score":39,"cmd":2}""", 10, 39, null },
        { """{"roomId":R,"token":"dev-token-1001","upScoreCount":11,"score":40,"msg":"a\"b\\c\u00e9"}""", 11, 40, "a\"b\\cé" },
    };

    [Theory]
    [MemberData(nameof(Relayed))]
    public async Task A_report_of_any_shape_reaches_the_opponent_whole_and_without_the_token(string template, int count, int score, string? msg)
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 7, gameType: 0);

        // The body is sent raw because packing a message object would lose the odd spacing, letter
        // case and escapes under test. Replace changes every capital R, so a template may use that
        // letter for the room id alone.
        a.SendRaw(PacketCodec.PackBody((byte)CMD.ReqSyncGameScore, Encoding.UTF8.GetBytes(template.Replace("R", room.ToString()))));
        var (relayed, body) = await b.ExpectScoreAsync();

        // Numbers sent as strings must come out as numbers: the row with "7" and "36" expects 7
        // and 36. A report without msg expects null.
        Assert.Equal((room, count, score, msg), (relayed.roomId, relayed.upScoreCount, relayed.score, relayed.msg));
        AssertNoToken(body);

        // The server read the same score it relayed: it decides the battle.
        a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "0" });
        b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0" });
        var over = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item((await b.ExpectCodeAsync(ResultCode.BattleOver)).data, "battleOverInfo")));
        // b sent no score, so a wins with the relayed score against 0.
        Assert.Equal((UidA, score, 0), (over.winner, over.winnerScore, over.loserScore));
    }

    /// <summary>
    /// The token goes together with one adjoining comma, whether it stands first, last or alone.
    /// The last row shows that spacing inside a kept member survives, as in "score" : 3, while the
    /// unknown member x and the outer spaces are dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"roomId":5,"token":"t","upScoreCount":2,"score":1,"msg":"0","status":1,"cmd":4}""", """{"roomId":5,"upScoreCount":2,"score":1,"msg":"0","status":1,"cmd":4}""")]
    [InlineData("""{"token":"t","roomId":5}""", """{"roomId":5}""")]
    [InlineData("""{"roomId":5,"token":null}""", """{"roomId":5}""")]
    [InlineData("""{"token":"t"}""", """{}""")]
    [InlineData(""" { "score" : 3 , "x" : [1,{"token":"t"}] , "token" : "t" } """, """{"score" : 3}""")]
    public void A_report_in_the_usual_shape_is_relayed_as_its_own_bytes_less_the_token(string body, string relay)
    {
        var packet = ScoreReport.Read(Encoding.UTF8.GetBytes(body)).RelayPacket();
        // The byte at index 6 of the header carries the command; the JSON body starts after
        // HeadMsg.Length bytes.
        Assert.Equal((byte)CMD.ReqSyncGameScore, packet[6]);
        Assert.Equal(relay, Encoding.UTF8.GetString(packet.AsSpan(HeadMsg.Length)));
    }

    [Fact]
    public async Task Reports_that_are_not_reports_are_dropped_and_the_next_one_goes_through()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 8, gameType: 0);
        string[] bad =
        [
            """{"roomId":R,"token":"dev-token-1001","upScoreCount":1,"score":"abc"}""",
            """{"roomId":R,"upScoreCount":1,"score":1} trailing""",
            """{"roomId":R,"upScoreCount":1,"score":1.5}""",
            """{"roomId":R,"upScoreCount":1,"score":1,"msg":5}""",
            """{"roomId":R,"upScoreCount":1,"score":null}""",
            """{"roomId":R,"score":1""",
            """[1,2]""",
            """{"roomId":R,"upScoreCount":1,"score":99999999999}""",
            """{"roomId":R,"token":"x","token":"dev-token-1001","upScoreCount":1,"score":1}""",
        ];

        for (var i = 0; i < bad.Length; i++)
        {
            a.SendRaw(PacketCodec.PackBody((byte)CMD.ReqSyncGameScore, Encoding.UTF8.GetBytes(bad[i].Replace("R", room.ToString()))));
            // A valid report follows each bad one on the same connection. Had the bad one been
            // relayed, b would see it first, with count 1 or none instead of 100 + i; had it cost
            // a the connection, nothing would arrive.
            a.Send(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = 100 + i, score = i });
            Assert.Equal(100 + i, (await b.ExpectScoreAsync()).Score.upScoreCount);
        }
    }

    [Fact]
    public async Task Packets_split_anywhere_run_together_or_larger_than_a_read_arrive_whole()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 9, gameType: 0);
        var big = new string('x', 5000);
        // The packets are joined into one array, so a piece can hold the end of one and the start
        // of the next. The second has a 5000 character message, which makes it far longer than the
        // largest piece.
        var packets = new[] { 1, 2, 3 }.SelectMany(n => PacketCodec.Pack(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = n, score = n, msg = n == 2 ? big : "m" })).ToArray();

        // Three reports in pieces of 1, 7 and 700 bytes: boundaries fall inside headers, bodies and between packets.
        var at = 0;
        // One round of sizes adds up to 708 bytes, so 100 rounds offer 70,800, far more than there
        // is to send; the loop leaves through the break.
        foreach (var size in Enumerable.Repeat(new[] { 1, 7, 700 }, 100).SelectMany(x => x))
        {
            var piece = Math.Min(size, packets.Length - at);
            a.SendRaw(packets[at..(at + piece)]);
            at += piece;
            if (at == packets.Length)
            {
                break;
            }

            // The short wait makes it likely that the server reads the pieces separately instead
            // of finding them merged in its socket buffer.
            await Task.Delay(1);
        }

        for (var n = 1; n <= 3; n++)
        {
            var (score, _) = await b.ExpectScoreAsync();
            Assert.Equal((n, n == 2 ? big : "m"), (score.upScoreCount, score.msg));
        }
    }

    [Fact]
    public async Task Reports_to_an_opponent_who_stops_reading_pile_up_and_arrive_whole_and_in_order_once_it_reads()
    {
        // Written straight from the sender's buffer while the opponent's socket takes them, then cut where the
        // socket stopped taking and queued: none may be lost, split apart, mixed up or keep the token.
        const int Reports = 6000;
        // The padding alone comes to 6000 times 800, or 4.8 million bytes, so a limit of 64 MiB
        // leaves room to queue whatever b does not take.
        await using var host = await StartAsync(Options() with { MaxSendQueueBytes = 64 << 20 });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB, smallReceiveBuffer: true);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 7, gameType: 0);
        // The client checks for a pause only between packets, so a read already under way still
        // finishes and its packet lands in the inbox. No report is lost by that.
        b.PauseReading();
        var padding = new string('p', 800);
        for (var n = 1; n <= Reports; n++)
        {
            a.Send(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = n, score = n, msg = padding + n });
            // Every 200th report is followed by a time request, which gives 30 of them, and one
            // more follows the loop. The wait below runs from 0 to 30 and so takes all 31 replies.
            if (n % 200 == 0)
            {
                a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
            }
        }

        a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        for (var i = 0; i <= Reports / 200; i++)
        {
            await a.ExpectCodeAsync(ResultCode.Time); // once all came, the server has read every report, whatever it still holds for b
        }

        b.ResumeReading();
        for (var n = 1; n <= Reports; n++)
        {
            var (score, body) = await b.ExpectScoreAsync();
            Assert.Equal((n, n, padding + n), (score.upScoreCount, score.score, score.msg));
            AssertNoToken(body);
        }
    }

    [Fact]
    public async Task Many_rooms_at_once_relay_every_report_in_order_and_settle_on_the_last_score()
    {
        const int Rooms = 12, Reports = 300;
        // The made-up tokens below are not the fixture's users, so the host runs with Open set.
        // Each client needs the uid that GuestUid derives from its token, because Match signs its
        // request with that uid.
        await using var host = await StartAsync(Options() with { Open = true });
        var players = new ProtocolClient[Rooms * 2];
        for (var i = 0; i < players.Length; i++)
        {
            var token = "relay-" + i;
            players[i] = await ProtocolClient.LoginAsync(host.Port, token, UserTable.GuestUid(token));
        }

        try
        {
            // Each pair uses its own gameId, 100 + r, so that pairs matching at the same time are
            // not mixed. Players 2r and 2r + 1 share room r, which is why i / 2 finds a player's
            // room below.
            var rooms = await Task.WhenAll(Enumerable.Range(0, Rooms).Select(r => BattleFlowTests.MatchAndStartAsync(players[2 * r], players[(2 * r) + 1], gameId: 100 + r, gameType: 0)));
            var sending = players.Select((p, i) => Task.Run(() =>
            {
                for (var n = 1; n <= Reports; n++)
                {
                    // The last digit of the score tells the two sides apart: after 300 reports the
                    // even player stands at 3000 and the odd one at 3001.
                    p.Send(new ReqUpdateScore { roomId = rooms[i / 2].Room, token = p.Token, upScoreCount = n, score = (n * 10) + (i % 2), msg = "m" + i });
                }
            }));
            // Select is lazy, so the sending tasks start only when WhenAll enumerates them. The
            // relays that arrive meanwhile wait in each client's unbounded inbox.
            await Task.WhenAll(sending);

            await Task.WhenAll(players.Select(async (p, i) =>
            {
                for (var n = 1; n <= Reports; n++)
                {
                    var (score, body) = await p.ExpectScoreAsync();
                    // i ^ 1 flips the lowest bit and so names the opponent: player 4 must receive
                    // "m5", and player 5 "m4".
                    Assert.Equal((n, "m" + (i ^ 1), rooms[i / 2].Room), (score.upScoreCount, score.msg, score.roomId));
                    Assert.DoesNotContain("relay-", body);
                }
            }));

            for (var i = 0; i < players.Length; i++)
            {
                players[i].Send(new ReqOverCalc { roomId = rooms[i / 2].Room, token = players[i].Token, msg = "0" });
            }

            for (var r = 0; r < Rooms; r++)
            {
                // All score relays have been consumed by now. That matters little to
                // ExpectCodeAsync, which skips them, but it would throw on any code other than
                // BattleOver or a time reply.
                var over = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item((await players[2 * r].ExpectCodeAsync(ResultCode.BattleOver)).data, "battleOverInfo")));
                // The odd player must win by 3001 to 3000, which holds only if the last report of
                // both sides was counted.
                Assert.Equal((players[(2 * r) + 1].Uid, (Reports * 10) + 1, Reports * 10), (over.winner, over.winnerScore, over.loserScore));
            }
        }
        finally
        {
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Rooms_are_settled_each_at_its_own_deadline_and_not_before()
    {
        // One second of battle and 0.2 seconds of grace, with no start lead, give the 1200 ms used
        // in the check below.
        await using var host = await StartAsync(Options() with { BattleSeconds = 1, GraceSeconds = 0.2, StartLeadMs = 0, Open = true });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        await using var c = await ProtocolClient.LoginAsync(host.Port, "guest-c", UserTable.GuestUid("guest-c"));
        await using var d = await ProtocolClient.LoginAsync(host.Port, "guest-d", UserTable.GuestUid("guest-d"));

        static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The time is taken before matching begins and so before the battle can start. A slow
        // match therefore only adds to the measured wait and cannot make the check fail.
        var firstAsked = Now();
        var first = (await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 4, gameType: 0)).Room;
        await Task.Delay(400);
        var secondAsked = Now();
        var second = (await BattleFlowTests.MatchAndStartAsync(c, d, gameId: 5, gameType: 0)).Room;

        // The rooms are due at different moments: the later one is reached too, and neither before its deadline
        // (which is at least 1.2 s after its start was asked for).
        foreach (var (client, room, asked) in new[] { (a, first, firstAsked), (c, second, secondAsked), (b, first, firstAsked), (d, second, secondAsked) })
        {
            // No client has asked for settlement yet, so this message comes from the server's own
            // deadline. A request sent afterwards must be answered with SettleTooLate.
            await client.ExpectCodeAsync(ResultCode.BattleOver);
            Assert.True(Now() >= asked + 1200, $"room {room} settled before its deadline");
            client.Send(new ReqOverCalc { roomId = room, token = client.Token, msg = "0" });
            await client.ExpectCodeAsync(ResultCode.SettleTooLate);
        }
    }

    [Fact]
    public async Task A_room_nobody_got_ready_in_is_dropped_and_its_players_can_match_again()
    {
        // Neither client reports ready after the match is found, so the 0.3 second limit runs out
        // and both receive CloseGame.
        await using var host = await StartAsync(Options() with { ReadySeconds = 0.3 });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        a.Match(12, 0);
        await a.ExpectCodeAsync(ResultCode.MatchStarted);
        b.Match(12, 0);
        await b.ExpectCodeAsync(ResultCode.MatchStarted);
        await b.ExpectCodeAsync(ResultCode.MatchFound);
        await a.ExpectCodeAsync(ResultCode.MatchFound);

        await a.ExpectCodeAsync(ResultCode.CloseGame);
        await b.ExpectCodeAsync(ResultCode.CloseGame);
        b.Match(12, 0);
        await b.ExpectCodeAsync(ResultCode.MatchStarted);
        a.Match(12, 0);
        await a.ExpectCodeAsync(ResultCode.MatchStarted);
        // A match takes two players, so this reply shows that both were released from the dropped
        // room and not just a.
        await a.ExpectCodeAsync(ResultCode.MatchFound);
    }

    // No token text anywhere, and no member named token (any letter case, any depth) unless it is null.
    private static void AssertNoToken(string body)
    {
        Assert.DoesNotContain(TokenA, body);
        using var doc = JsonDocument.Parse(body);
        Walk(doc.RootElement);

        static void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    Assert.False(p.Name.Equals("token", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind != JsonValueKind.Null, "a token was relayed");
                    Walk(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item);
                }
            }
        }
    }
}
