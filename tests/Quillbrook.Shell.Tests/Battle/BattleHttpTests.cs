/*
 * Drives the HTTP helpers and the forced settlement routine of NetSvc against a BattleHttpServer
 * and checks both ends: what the server recorded and what the callback or result window received.
 * StartAsync boots the harness, points the record service address at the server and waits for the
 * login; a test then sets its routes, starts a call and pumps the shell until the answer shows.
 * The tests change static state such as ShellSettings.Current, MatchSys.roomId and
 * GameRoot.gameStatus, so they share one collection, which xUnit does not run in parallel with
 * itself.
 */
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The scripts' GET and POST and the forced settlement, against a real HTTP server on loopback.</summary>
[Collection(ShellCollection.Name)]
public sealed class BattleHttpTests : IDisposable
{
    private readonly BattleHttpServer _http = new();
    /// <summary>
    /// Stays null in a test that does not call StartAsync, such as the pure address check, hence
    /// the null test in Dispose.
    /// </summary>
    private BattleHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// The name is appended as it stands, with its own "?" and "=". With an empty or null name the
    /// value is dropped too, so the value "7" leaves plain "/a/b".
    /// </summary>
    [Theory]
    [InlineData("?id=", "7", "/a/b?id=7")]
    [InlineData("", "7", "/a/b")]
    [InlineData(null, null, "/a/b")]
    public async Task AGetJoinsItsPartsAsTheyAreAndCarriesTheToken(string? queryName, string? queryValue, string asked)
    {
        var net = await StartAsync();
        _http.Route("/a/b", "hello");
        string? got = null;
        net.HttpGet(_http.Url("/a/b"), queryName, queryValue, true, text => got = text);
        Pump(() => got != null);

        Assert.Equal("hello", got);
        Assert.Equal(asked, _http.Requests.Single().Path);
        Assert.Equal(BattleHarness.Token, _http.Requests.Single().Token);
    }

    [Fact]
    public async Task AnErrorStatusGivesTheCallbackTheEmptyText()
    {
        var net = await StartAsync();
        _http.Route("/missing", "an error page", 404);
        // Null means that no callback has come yet; the empty text expected below is an answer, so
        // the two must stay distinct.
        string? got = null;
        net.HttpGet(_http.Url("/missing"), false, text => got = text);
        Pump(() => got != null);
        Assert.Equal("", got);
        Assert.Null(_http.Requests.Single().Token);
    }

    [Fact]
    public async Task APostSendsOneFormFieldWithTheCallersContentTypeAndNoTokenUnlessAsked()
    {
        var net = await StartAsync();
        _http.Route("/p", "ok");
        string? got = null;
        net.HttpPost(_http.Url("/p"), "application/json;charset=utf-8", false, "{\"a\":\"x y\"}", text => got = text);
        Pump(() => got != null);

        var request = _http.Requests.Single();
        Assert.Equal("ok", got);
        Assert.Null(request.Token);
        Assert.Equal("application/json;charset=utf-8", request.ContentType);
        // The body is form-encoded whatever content type the caller names: quotes become %22 and
        // the space becomes "+".
        Assert.Equal("param=%7B%22a%22%3A%22x+y%22%7D", request.Body);
    }

    [Theory]
    [InlineData(BattleHarness.Uid, 1, 30, 9)] // the user won: the winner's rewards
    [InlineData(-2, 0, 10, 3)] // a draw: the loser's
    [InlineData(1002, 2, 10, 3)]
    public async Task TheForcedSettlementAsksForTheRoomAndShowsTheRewardsOfTheRightSide(int winner, int victor, int ticket, int trophy)
    {
        var net = await StartAsync();
        // The room id is what the routine sends as battleId, so it must be set before the routine
        // starts.
        MatchSys.roomId = 1234;
        _http.Route("/battle/record/checkStatus", Record(winner));
        net.StartRoutine(net.ForceReqOver());
        var wnd = _h!.Root.scoreSys!.overWnd!;
        // The outcome is set before the rewards are written, so the pump goes on for 260 more
        // checks to let the reveal reach the texts read below.
        Pump(() => wnd.isVictor == victor && wnd.Object.ActiveSelf, frames: 260);

        var request = _http.Requests.Single();
        Assert.Equal("/battle/record/checkStatus?battleId=1234", request.Path);
        Assert.Equal(BattleHarness.Token, request.Token);
        Assert.Equal(trophy.ToString(), wnd.reward1Text!.Text);
        Assert.Equal(ticket.ToString(), wnd.reward2Text!.Text);
        Assert.Equal(GameStatus.isOver, GameRoot.gameStatus);
        Assert.True(net.isGameOver);
    }

    /// <summary>
    /// Three ways to fail: a code other than 1 is reported with its number, while text that is not
    /// JSON and a record without battleInfo share one general message.
    /// </summary>
    [Theory]
    [InlineData("""{"code":7,"data":{}}""", "结算异常：7")]
    [InlineData("<html>not json</html>", "请求结算异常")]
    [InlineData("""{"code":1,"data":{"userInfo":{}}}""", "请求结算异常")] // no battle record
    public async Task AnAnswerThatIsRefusedOrUnreadableClosesTheGameWithItsMessage(string answer, string message)
    {
        var net = await StartAsync();
        _http.Route("/battle/record/checkStatus", answer);
        net.StartRoutine(net.ForceReqOver());
        Pump(() => _h!.Shell.Errors.Count > 0);
        Assert.Equal([message], _h!.Shell.Errors);
    }

    /// <summary>
    /// Scheme and host decide: https passes for another host, plain http passes for the loopback
    /// addresses in IPv4 and IPv6 form, and ftp is refused even on loopback.
    /// </summary>
    [Theory]
    [InlineData("http://records.example.net", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://records.example.net", true)]
    [InlineData("http://127.0.0.1:9081", true)]
    [InlineData("http://[::1]:9081", true)]
    public void TheTokenGoesToTheRecordServiceOnlyOverHttpsOrOnThisMachine(string address, bool allowed)
    {
        Assert.Equal(allowed, NetSvc.CarriesTokenSafely(address + "/battle/record/checkStatus?battleId=1"));
    }

    [Fact]
    public async Task APlainHttpRecordServiceElsewhereIsNotAskedAndCountsAsAFailure()
    {
        var net = await StartAsync();
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = "http://records.example.net" };
        var score = _h!.Root.scoreSys!;
        score.netErrorCount = 0;
        var routine = net.StartRoutine(net.ForceReqOver());
        // Done as soon as it is started: the refusal comes before anything the routine would have
        // to wait for.
        Assert.True(routine.IsDone);
        Assert.Equal(1, score.netErrorCount);
        Assert.True(_h.Shell.Logs.Contains("HTTPS"));
    }

    [Fact]
    public async Task AfterTheGameIsOverNoForcedSettlementIsAsked()
    {
        var net = await StartAsync();
        net.GameOver();
        var routine = net.StartRoutine(net.ForceReqOver());
        Assert.True(routine.IsDone);
        // A few frames give a request that was wrongly started the chance to show up before the
        // list is checked.
        _h!.Shell.Frames(5);
        Assert.Empty(_http.Requests);
    }

    [Fact]
    public async Task TwoForcedSettlementsEachReadTheirOwnAnswer()
    {
        var net = await StartAsync();
        // The first answer (a win) comes late; the second (a loss) at once and replaces webReqOver first.
        _http.Sequence("/battle/record/checkStatus", (Record(BattleHarness.Uid), 1500), (Record(1002), 0));
        var first = net.StartRoutine(net.ForceReqOver());
        // The first request has to reach the server before the second starts, or the two could
        // take each other's answer from the sequence.
        Pump(() => _http.Requests.Count == 1);
        _h!.Shell.Frames(60);
        var second = net.StartRoutine(net.ForceReqOver());
        var wnd = _h.Root.scoreSys!.overWnd!;
        Pump(() => second.IsDone);
        // The second routine ends first and shows its loss (2). When the first ends, the window
        // must change to the win (1), which proves that it read its own answer and not the one
        // that arrived before it.
        Assert.Equal(2, wnd.isVictor);
        Pump(() => first.IsDone);

        Assert.Equal(2, _http.Requests.Count);
        Assert.Empty(_h.Shell.Errors);
        Assert.Equal(1, wnd.isVictor);
    }

    private async Task<NetSvc> StartAsync()
    {
        _h = await BattleHarness.StartAsync(botAfter: null);
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = _http.Url("") };
        _h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");
        return NetSvc.Instance!;
    }

    /// <summary>
    /// The frame count goes down only on checks where the condition holds, because &amp;&amp; skips
    /// the decrement otherwise. With frames 0 the first success ends the wait; with 260, the
    /// condition must hold on 260 checks and once more.
    /// </summary>
    private void Pump(Func<bool> done, int frames = 0) =>
        _h!.Until(() => done() && frames-- <= 0, "the answer");

    /// <summary>
    /// Winner and loser get different numbers in each reward field, so a value taken from the wrong
    /// side or field shows up in the asserts: a win must give 30 tickets and 9 trophies, not 10 and
    /// 3.
    /// </summary>
    private static string Record(int winner) =>
        "{\"code\":1,\"message\":\"ok\",\"data\":{\"battleInfo\":{\"id\":1234,\"winner\":" + winner
        + ",\"winnerScore\":40,\"loserScore\":25,\"winnerTicket\":30,\"winnerGold\":50,\"winnerTrophy\":9,"
        + "\"loserTicket\":10,\"loserGold\":20,\"loserTrophy\":3,\"createTime\":\"x\"},"
        + "\"userInfo\":{\"trophyNum\":12,\"ticketNum\":40,\"goldNum\":250}}}";
}
