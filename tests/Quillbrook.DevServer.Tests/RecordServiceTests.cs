/*
 * Plays battles over the socket protocol and then reads their records over HTTP from the same host
 * or from a second one opened on the same database path. The restart tests must dispose the first
 * host before starting the next, which their inner blocks ensure. GetAsync makes each record
 * request, and the tests judge the answer by the code in its body and by the battle record nested
 * in its data.
 */
using System.Text.Json;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

public class RecordServiceTests
{
    [Fact]
    public async Task A_participant_reads_the_record_after_a_restart_and_others_are_refused()
    {
        // The path is kept in a variable because both hosts need the same store; Options() without
        // it would pick a new folder.
        var db = NewDatabasePath();
        int room;
        await using (var host = await StartAsync(Options(db)))
        {
            await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
            await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
            (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 8, gameType: 0);
            a.Send(new ReqUpdateScore { roomId = room, token = TokenA, upScoreCount = 1, score = 70, msg = "0", status = 1 });
            // Once b holds the relay, the server has read a's score, so b's settlement request on
            // its own connection cannot overtake it.
            await b.ExpectScoreAsync();
            a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "0" });
            b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0" });
            await a.ExpectCodeAsync(ResultCode.BattleOver);
        }

        await using var restarted = await StartAsync(Options(db));
        using var http = new HttpClient { BaseAddress = restarted.RecordAddress };

        var answer = await GetAsync(http, room, TokenA);
        Assert.Equal(ResultCode.RecordFound, answer.code);
        // The battleInfo item holds JSON as text, so it is taken out of the answer and parsed a
        // second time.
        var record = WireJson.Read<RspOverTimeFinish>(WireJson.TextOf(WireJson.Item(answer.data, "battleInfo")));
        // b never reported a score, so it counts as 0 against a's 70.
        Assert.Equal((room, UidA, 70, 0), (record.id, record.winner, record.winnerScore, record.loserScore));
        Assert.Equal((10, 2), (record.winnerTrophy, record.winnerTicket));
        var assets = JsonDocument.Parse(WireJson.TextOf(WireJson.Item(answer.data, "userInfo"))).RootElement;
        Assert.Equal(UidA, assets.GetProperty("uid").GetInt32());

        foreach (var token in new[] { "dev-token-1003", "unknown", "" })
        {
            // Only the absence of RecordFound is required here; the code of the refusal is left
            // open.
            Assert.NotEqual(ResultCode.RecordFound, (await GetAsync(http, room, token)).code);
        }

        Assert.NotEqual(ResultCode.RecordFound, (await GetAsync(http, room + 1000, TokenA)).code);
    }

    [Fact]
    public async Task Asking_for_a_running_battle_waits_for_its_settlement()
    {
        await using var host = await StartAsync(Options());
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
        await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
        var (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 8, gameType: 1);
        using var http = new HttpClient { BaseAddress = host.RecordAddress };

        var asked = GetAsync(http, room, TokenA);
        await Task.Delay(300); // lets the request reach the service before the battle settles
        // The request must still be held open; an early answer or an HTTP failure would both
        // complete the task and fail here.
        Assert.False(asked.IsCompleted);
        // The score and b's settlement request share a connection, so the score is read first. a
        // reports nothing, so b wins by 5 to 0.
        b.Send(new ReqUpdateScore { roomId = room, token = TokenB, upScoreCount = 1, score = 5, msg = "0", status = 1 });
        a.Send(new ReqOverCalc { roomId = room, token = TokenA, msg = "0" });
        b.Send(new ReqOverCalc { roomId = room, token = TokenB, msg = "0" });

        var answer = await asked.WaitAsync(ProtocolClient.Patience);
        var record = WireJson.Read<RspOverTimeFinish>(WireJson.TextOf(WireJson.Item(answer.data, "battleInfo")));
        Assert.Equal((ResultCode.RecordFound, UidB, RecordStore.StateSettled), (answer.code, record.winner, record.state));
        // With gameType 1 the winner gets both stakes in gold and the loser none; the gameType 0
        // test above checks trophies and tickets instead.
        Assert.Equal((2 * Rewards.CoinStake, 0), (record.winnerGold, record.loserGold));
    }

    [Fact]
    public async Task A_battle_cut_by_a_restart_is_closed_as_interrupted()
    {
        var db = NewDatabasePath();
        int room;
        await using (var host = await StartAsync(Options(db)))
        {
            await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);
            await using var b = await ProtocolClient.LoginAsync(host.Port, TokenB, UidB);
            (room, _, _) = await BattleFlowTests.MatchAndStartAsync(a, b, gameId: 8, gameType: 0);
        }

        // Nobody asked for settlement, so the first host went down with the battle still running.
        // The record must then read as interrupted, with a draw in place of a winner.
        await using var restarted = await StartAsync(Options(db));
        using var http = new HttpClient { BaseAddress = restarted.RecordAddress };
        var answer = await GetAsync(http, room, TokenB);
        var record = WireJson.Read<RspOverTimeFinish>(WireJson.TextOf(WireJson.Item(answer.data, "battleInfo")));
        Assert.Equal((RecordStore.StateInterrupted, RspBattleOver.Draw), (record.state, record.winner));
    }

    [Fact]
    public async Task With_a_certificate_the_service_speaks_https()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var db = NewDatabasePath();
        var pfx = Path.Combine(Path.GetDirectoryName(db)!, "record.pfx");
        // NewDatabasePath only composes a path, so the folder must exist before the certificate is
        // written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(pfx)!);
        await File.WriteAllBytesAsync(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pw"));

        await using var host = await StartAsync(Options(db) with { CertificatePath = pfx, CertificateKey = "pw" });
        // A self-signed certificate fails the default validation, so the callback accepts just the
        // one whose thumbprint matches the certificate made above.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
        using var http = new HttpClient(handler) { BaseAddress = host.RecordAddress };

        Assert.Equal("https", host.RecordAddress!.Scheme);
        // The new store has no battle 1, so a parsed RoomNotFound answer shows that the request
        // made the whole trip over TLS.
        Assert.Equal(ResultCode.RoomNotFound, (await GetAsync(http, 1, TokenA)).code);
    }

    private static async Task<RspBindCodeMsg> GetAsync(HttpClient http, int battleId, string token)
    {
        // The token travels as a header. The HTTP status is not checked, so a refusal also has to
        // carry a readable JSON body.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/battle/record/checkStatus?battleId={battleId}");
        request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        return WireJson.Read<RspBindCodeMsg>(await response.Content.ReadAsStringAsync());
    }
}
