/*
 * Plays battles against a server started within each test, with one or two clients speaking its
 * packet protocol. The fixture supplies the options, tokens and uids; a test logs its clients in,
 * and MatchAndStartAsync takes two of them through matching and the ready exchange to the start of
 * a battle. From there the test sends scores and settlement requests and awaits the coded replies.
 * The details of a reply lie in its data as JSON text, which is why they are taken out with
 * WireJson.TextOf and then parsed. Further tests cover refused logins and signatures, bad packets,
 * a bot opponent and the deadline.
 */
using System.Text;
using System.Text.Json;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

public class BattleFlowTests
{
    [Fact]
    public async Task Whole_battle_relays_scores_without_tokens_and_settles_both_sides()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);

        var (room, startA, startB) = await MatchAndStartAsync(a, b, gameId: 7, gameType: 0);
        Assert.Equal("Rowan", startA.userName);
        Assert.Equal("晴川", startB.userName);

        a.Send(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = 1, score = 30, msg = "0", status = 1 });
        var (relayed, body) = await b.ExpectScoreAsync();
        Assert.Equal((30, 1, "0"), (relayed.score, relayed.upScoreCount, relayed.msg));
        // Looks through the raw text rather than the parsed score, so the token would be found in
        // any member it travelled in.
        Assert.DoesNotContain(TokenA, body);

        b.Send(new ReqUpdateScore { roomId = room, token = TokenB, upScoreCount = 1, score = 50, msg = "0", status = 1 });
        Assert.Equal(50, (await a.ExpectScoreAsync()).Score.score);

        a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        var time = await a.ExpectCodeAsync(ResultCode.Time);
        Assert.True(WireJson.Int64Of(WireJson.Item(time.data, "nowTime")) > 0);

        // Each side sends the other's score in exceptionMsg: A, who scored 30, sends 50, and B
        // sends 30.
        a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "0", exceptionMsg = 50 });
        b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0", exceptionMsg = 30 });
        var overA = await a.ExpectCodeAsync(ResultCode.BattleOver);
        var overB = await b.ExpectCodeAsync(ResultCode.BattleOver);

        var resultA = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(overA.data, "battleOverInfo")));
        var resultB = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(overB.data, "battleOverInfo")));
        // Both replies name B as the winner, but the rewards are those of the receiver: none for
        // A, 10 trophies and 2 tickets for B.
        Assert.Equal((UidB, 50, 30), (resultA.winner, resultA.winnerScore, resultA.loserScore));
        Assert.Equal((0, 0), (resultA.trophy, resultA.ticket));
        Assert.Equal((UidB, 10, 2), (resultB.winner, resultB.trophy, resultB.ticket));
        var assetsB = JsonDocument.Parse(WireJson.TextOf(WireJson.Item(overB.data, "userInfo"))).RootElement;
        Assert.Equal(22, assetsB.GetProperty("ticketNum").GetInt32());
    }

    [Fact]
    public async Task Quitting_while_the_other_plays_loses_and_both_get_the_quit_result()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await MatchAndStartAsync(a, b, gameId: 3, gameType: 1);

        // A leads 90 to nothing when it leaves, so B's win can come only from the quit and not
        // from the scores.
        a.Send(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = 1, score = 90, msg = "0", status = 1 });
        // Waiting for the relay makes sure that the server has handled the score before the quit
        // is sent.
        await b.ExpectScoreAsync();
        // The msg "1" is what makes this a quit; the settlements in the other tests send "0".
        a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "1", exceptionMsg = 0 });

        // The winner receives twice the stake and the one who quit nothing, while the code and the
        // winner are the same for both.
        foreach (var (client, gold) in new[] { (b, 2 * Rewards.CoinStake), (a, 0) })
        {
            var over = await client.ExpectCodeAsync(ResultCode.BattleOverQuit);
            var result = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(over.data, "battleOverInfo")));
            Assert.Equal(UidB, result.winner);
            Assert.Equal(gold, result.gold);
        }
    }

    [Fact]
    public async Task A_player_back_mid_battle_gets_10022_and_its_seat_and_cannot_match_again()
    {
        await using var host = await StartAsync(Options());
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        int room;
        // The end of this block disposes A's client in the middle of the battle, while B, declared
        // outside it, stays connected.
        await using (var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA))
        {
            (room, _, _) = await MatchAndStartAsync(a, b, gameId: 6, gameType: 0);
        }

        // ConnectAsync leaves the login request to the test, which expects LoginOkUnfinishedBattle
        // as the answer here.
        await using var back = await ProtocolClient.ConnectAsync(host.Port, TokenA, UidA);
        back.Send(new ReqLogin { token = TokenA });
        await back.ExpectCodeAsync(ResultCode.LoginOkUnfinishedBattle);
        // B's score has to arrive on A's new connection, which shows that the seat moved there and
        // is not tied to the closed one.
        b.Send(new ReqUpdateScore { roomId = room, token = TokenB, upScoreCount = 1, score = 12, msg = "0", status = 1 });
        Assert.Equal(12, (await back.ExpectScoreAsync()).Score.score);

        back.Match(6, 0);
        await back.ExpectCodeAsync(ResultCode.MatchRefusedUnfinished);
    }

    [Fact]
    public async Task Cancelling_a_waiting_match_is_confirmed_and_needs_the_same_signature()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        a.Match(11, 0);
        await a.ExpectCodeAsync(ResultCode.MatchStarted);

        // The refused cancel must leave A waiting, or the properly signed one after it could not
        // be confirmed.
        a.Send(new ReqMatch { token = TokenA, sign = "other", status = MatchStatus.Cancel });
        await a.ExpectCodeAsync(ResultCode.InvalidSign);
        // The cancel request names no game, yet its signature is computed over game 11 and type 0,
        // the values A asked to be matched with.
        a.Send(new ReqMatch { token = TokenA, sign = MatchSign.Compute(DevDefaults.SignSecret, UidA, 11, 0), status = MatchStatus.Cancel });
        await a.ExpectCodeAsync(ResultCode.MatchCancelled);

        // Nobody waits any more: a second player is not paired with the one who cancelled.
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        b.Match(11, 0);
        await b.ExpectCodeAsync(ResultCode.MatchStarted);
        b.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        await b.ExpectCodeAsync(ResultCode.Time);
    }

    /// <summary>
    /// A null sign means that the test computes one from the row's secret and type. The first row
    /// fails by its secret; the second signs type 9, which the request does not carry. The other
    /// rows send their text as it is or leave the member out.
    /// </summary>
    [Theory]
    [InlineData("wrong secret", 0, null)]
    [InlineData(DevDefaults.SignSecret, 9, null)]
    [InlineData(DevDefaults.SignSecret, 0, "")]
    [InlineData(DevDefaults.SignSecret, 0, "not-hex")]
    [InlineData(DevDefaults.SignSecret, 0, "zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")] // the right length, not hex
    [InlineData(DevDefaults.SignSecret, 0, "<absent>")] // no sign member at all
    public async Task A_signature_that_does_not_verify_answers_223(string secret, int gameType, string? sign)
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        if (sign == "<absent>")
        {
            // The body is written by hand so that it has no sign member whatsoever, which is a
            // different case from an empty one.
            a.SendRaw(PacketCodec.PackBody((byte)CMD.ReqMatch, Encoding.UTF8.GetBytes($"{{\"token\":\"{TokenA}\",\"status\":{MatchStatus.Start},\"gameId\":5,\"cmd\":2}}")));
        }
        else
        {
            // Only null is replaced by a computed signature; the empty string is not null and goes
            // out as it is.
            a.Send(new ReqMatch { token = TokenA, sign = sign ?? MatchSign.Compute(secret, UidA, 5, gameType), status = MatchStatus.Start, gameId = 5 });
        }

        await a.ExpectCodeAsync(ResultCode.InvalidSign);

        // The connection stays usable and a good signature is accepted.
        a.Match(5, 0);
        await a.ExpectCodeAsync(ResultCode.MatchStarted);
    }

    [Fact]
    public async Task Unknown_token_is_refused_by_closing_and_open_mode_admits_it_as_a_guest()
    {
        await using (var host = await StartAsync(Options()))
        {
            await using var stranger = await ProtocolClient.ConnectAsync(host.Port, "nobody");
            stranger.Send(new ReqLogin { token = "nobody" });
            // The refusal is the closing itself, so the test awaits the end of the connection and
            // no code.
            await stranger.Closed.Task.WaitAsync(ProtocolClient.Patience);
        }

        await using var open = await StartAsync(Options() with { Open = true });
        // A token without an account has no fixed uid, so the test gets the expected one from the
        // server's own GuestUid.
        await using var guest = await ProtocolClient.LoginAsync(open.Port, "nobody", Quillbrook.DevServer.UserTable.GuestUid("nobody"));
        guest.Match(5, 2);
        await guest.ExpectCodeAsync(ResultCode.MatchStarted);
    }

    [Fact]
    public async Task Bad_packets_are_dropped_and_the_next_one_is_handled()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        // Three packets that are framed properly but hold bad content: broken JSON, a status that
        // is text, and a bare command number 77. Since their frames are whole, the server can tell
        // where each ends and still find the Time request behind them.
        a.SendRaw(PacketCodec.PackBody((byte)CMD.BindCodeMsg, "{not json"u8));
        a.SendRaw(PacketCodec.PackBody((byte)CMD.ReqMatch, "{\"status\":\"abc\"}"u8));
        a.SendRaw(PacketCodec.PackBody(77, "{}"u8));
        a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        await a.ExpectCodeAsync(ResultCode.Time);

        // A header announcing more than the cap ends the connection instead of allocating it.
        var head = new byte[HeadMsg.Length];
        PacketCodec.WriteHead(head, (byte)CMD.BindCodeMsg, int.MaxValue);
        // Only the header goes out and no body follows, so the announced length alone has to end
        // the connection.
        a.SendRaw(head);
        await a.Closed.Task.WaitAsync(ProtocolClient.Patience);
    }

    [Fact]
    public async Task A_lone_player_meets_a_bot_that_scores_and_settles_when_the_time_is_up()
    {
        // A short wait for the bot and a battle of 3 seconds let a whole battle pass within the
        // test.
        await using var host = await StartAsync(Options() with { BotAfter = 0.2, BattleSeconds = 3 });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        a.Match(9, 0);
        await a.ExpectCodeAsync(ResultCode.MatchStarted);
        var found = await a.ExpectCodeAsync(ResultCode.MatchFound);
        var match = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(found.data, "battleInfo")));
        // MatchAndStartAsync needs two clients, so the ready exchange is done here; with a bot as
        // opponent, A's own message is enough for AllReady.
        a.Send(new ReqMatchReady { token = TokenA, roomId = match.roomId, status = 1 });
        await a.ExpectCodeAsync(ResultCode.AllReady);

        var first = (await a.ExpectScoreAsync()).Score;
        var second = (await a.ExpectScoreAsync()).Score;
        // Two relayed scores in a row must rise from above zero, so the bot is seen to play on
        // rather than send one fixed score.
        Assert.True(second.score > first.score && first.score > 0);

        // A ends without having sent any score, which leaves the bot as the only side with points.
        a.Send(new ReqOverCalc { roomId = match.roomId, token = TokenA, msg = "0" });
        var over = await a.ExpectCodeAsync(ResultCode.BattleOver);
        var result = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(over.data, "battleOverInfo")));
        // A winner below zero stands for the bot.
        Assert.True(result.winner < 0, "the bot outscored a player who never reported");
    }

    [Fact]
    public async Task The_server_settles_at_the_deadline_and_a_later_request_gets_20083()
    {
        // The battle lasts 1 second with 0.3 seconds of grace. Neither client sends a score or a
        // settlement, so the result must come from the server's own clock, and it is a draw.
        await using var host = await StartAsync(Options() with { BattleSeconds = 1, GraceSeconds = 0.3 });
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await MatchAndStartAsync(a, b, gameId: 4, gameType: 0);

        var over = await a.ExpectCodeAsync(ResultCode.BattleOver);
        Assert.Equal(RspBattleOver.Draw, WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(over.data, "battleOverInfo"))).winner);
        await b.ExpectCodeAsync(ResultCode.BattleOver);
        // Both clients have received the result by now, so this request surely comes after the
        // settlement.
        b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0" });
        await b.ExpectCodeAsync(ResultCode.SettleTooLate);
    }

    /// <summary>
    /// Takes two logged-in clients to a running battle and returns the room with each side's view
    /// of the match. The codes are awaited in step, so when it returns both sides have seen
    /// AllReady and the caller may send scores at once.
    /// </summary>
    internal static async Task<(int Room, RspMatch ForA, RspMatch ForB)> MatchAndStartAsync(ProtocolClient a, ProtocolClient b, int gameId, int gameType)
    {
        a.Match(gameId, gameType);
        // Waiting for A's confirmation before B asks makes A the one who waits and B the one who
        // completes the pair.
        await a.ExpectCodeAsync(ResultCode.MatchStarted);
        b.Match(gameId, gameType);
        await b.ExpectCodeAsync(ResultCode.MatchStarted);
        var foundA = await a.ExpectCodeAsync(ResultCode.MatchFound);
        var foundB = await b.ExpectCodeAsync(ResultCode.MatchFound);
        var matchA = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(foundA.data, "battleInfo")));
        var matchB = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(foundB.data, "battleInfo")));
        Assert.Equal(matchA.roomId, matchB.roomId);
        // The account details come with the match only for game type 1 and must be absent for the
        // other types.
        Assert.Equal(gameType == 1, foundA.data!.ContainsKey("userInfo"));
        _ = WireJson.IntOf(WireJson.Item(foundA.data, "startLevel"));

        // Both sides report ready before either reply is awaited, since AllReady depends on the
        // two of them.
        a.Send(new ReqMatchReady { token = a.Token, roomId = matchA.roomId, status = 1 });
        b.Send(new ReqMatchReady { token = b.Token, roomId = matchA.roomId, status = 1 });
        var ready = await a.ExpectCodeAsync(ResultCode.AllReady);
        await b.ExpectCodeAsync(ResultCode.AllReady);
        // startTime is in Unix milliseconds and may lie up to a minute in the past; a value in
        // seconds would be far too small to pass.
        Assert.True(WireJson.Int64Of(WireJson.Item(ready.data, "startTime")) > DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds());
        return (matchA.roomId, matchA, matchB);
    }
}
