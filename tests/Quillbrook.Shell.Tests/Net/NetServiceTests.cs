/*
 * Drives the network service frame by frame inside a booted shell and checks what its messages do
 * to the game state, the logs and the host. Some tests start a battle against a development
 * server; the others boot a shell whose connect fails and put messages straight into the queue
 * with AddNetpkg. Nothing queued takes effect until Frames runs, and one frame handles one
 * message. The state under test, such as GameRoot.gameStatus and MatchSys.roomId, is static, so
 * the tests set it after booting and share a collection with other shell tests.
 */
using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Tests.Battle;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;
using LogLevel = Quillbrook.Engine.Logging.LogLevel;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>The network service inside a booted shell: hand-over, one message a frame, heartbeat and silence.</summary>
[Collection(ShellCollection.Name)]
public sealed class NetServiceTests
{
    [Fact]
    public async Task The_login_over_loopback_moves_to_matching_and_a_match_brings_the_room()
    {
        // No second client joins, so the match depends on botAfter being set; the tests that pass
        // null stay at matching.
        using var h = await BattleHarness.StartAsync(botAfter: 0.2);

        h.Until(() => GameRoot.gameStatus == GameStatus.inMatchSuccess, "the match");

        Assert.True(MatchSys.roomId > 0);
        Assert.True(GameRoot.startLevel >= 1);
        Assert.True(h.Root.netSvc!.IsConnect());
    }

    [Fact]
    public void Three_packets_in_one_frame_are_handled_over_the_next_three_frames_oldest_first()
    {
        using var h = Offline();
        var svc = h.Root.netSvc!;
        // All three are queued before any frame runs. Each frame must then show the effect of its
        // own message and not yet that of the next.
        svc.AddNetpkg(Code(ResultCode.LoginOkUnfinishedBattle), CMD.BindCodeMsg);
        svc.AddNetpkg(Code(ResultCode.RoomNotFound), CMD.BindCodeMsg);
        svc.AddNetpkg(Code(ResultCode.MatchCancelled), CMD.BindCodeMsg);

        h.Frames(1);
        Assert.True(h.Logs.Contains("登录成功,存在未完成对局"));
        Assert.False(h.Logs.Contains("房间不存在"));
        h.Frames(1);
        Assert.True(h.Logs.Contains("房间不存在"));
        Assert.False(MatchSys.cancelMatchSuccess);
        h.Frames(1);
        Assert.True(MatchSys.cancelMatchSuccess);
        Assert.Empty(svc.msgQue);
    }

    /// <summary>
    /// Requests are due at multiples of 2.5 seconds and go out on the first whole-second frame at
    /// or after that: 2.5 gives 3, 5 gives 5, 7.5 gives 8. A timer restarted from zero at each send
    /// would give 3, 6, 9 instead. Notices fall due each 8 seconds without a reply, which is why
    /// the server is started with a fault for time requests.
    /// </summary>
    [Fact]
    public async Task One_second_frames_send_time_requests_at_3_5_8_10_and_silence_notices_at_8_and_16()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, faults: "no-time-after=0", profile: p => p.Debug = true);
        h.Until(() => h.Shell.Logs.Contains("\"code\":30121"), "matching to start");
        var svc = h.Root.netSvc!;
        var score = h.Root.scoreSys!;
        // A frame of zero seconds runs before the timers, the error count and the log are cleared,
        // so second 1 starts from a known state.
        h.Shell.Frames(1, 0);
        svc.keepLifeTimer = 0;
        svc.checkConnectTimer = 0;
        score.netErrorCount = 0;
        h.Shell.Logs.Clear();

        var requests = new List<int>();
        var notices = new List<int>();
        for (var second = 1; second <= 16; second++)
        {
            var before = score.netErrorCount;
            h.Shell.Frames(1, 1.0);
            // Debug logging writes out sent messages, so the log serves as the send counter: more
            // matching lines than recorded seconds means this frame sent one.
            if (h.Shell.Logs.Entries.Count(e => e.Message.StartsWith("客户端发出消息:", StringComparison.Ordinal) && e.Message.Contains("\"code\":220")) > requests.Count)
            {
                requests.Add(second);
            }

            if (score.netErrorCount > before)
            {
                notices.Add(second);
            }
        }

        Assert.Equal([3, 5, 8, 10, 13, 15], requests);
        Assert.Equal([8, 16], notices);
    }

    /// <summary>
    /// Columns: case name, state before, result code, raw JSON for data, state after, and a log
    /// fragment. An empty fragment means the log is not checked, and a leading "!" means the rest
    /// must not appear. Rows with faulty data expect the state unchanged and the fragment that
    /// names the bad item, such as startLevel.
    /// </summary>
    public static TheoryData<string, GameStatus, int, string, GameStatus, string> Codes => new()
    {
        { "10020 logs in", GameStatus.inLogin, ResultCode.LoginOk, "null", GameStatus.inMatch, "" },
        { "10020 while playing does nothing", GameStatus.inGameing, ResultCode.LoginOk, "null", GameStatus.inGameing, "" },
        { "10020 while settling asks again", GameStatus.inCalcOver, ResultCode.LoginOk, "null", GameStatus.inCalcOver, "\"exceptionMsg\":1" },
        { "20083 after the result only logs", GameStatus.isOver, ResultCode.SettleTooLate, "null", GameStatus.isOver, "!未收到结算结果" },
        { "20083 while settling asks the record service", GameStatus.inCalcOver, ResultCode.SettleTooLate, "null", GameStatus.inCalcOver, "未收到结算结果" },
        { "30119 without startLevel changes nothing", GameStatus.inMatch, ResultCode.MatchFound, "{\"battleInfo\":{\"roomId\":77,\"userName\":\"Rowan\"}}", GameStatus.inMatch, "startLevel" },
        { "30119 with a string battleInfo", GameStatus.inMatch, ResultCode.MatchFound, "{\"battleInfo\":\"{\\\"roomId\\\":77}\",\"startLevel\":\"4\"}", GameStatus.inMatchSuccess, "" },
        { "30123 with a bad number", GameStatus.inMatchSuccess, ResultCode.AllReady, "{\"totalTime\":\"x\",\"startTime\":1,\"battleStatus\":1}", GameStatus.inMatchSuccess, "\"x\"" },
        { "20082 with a record of the wrong kind changes nothing", GameStatus.inCalcOver, ResultCode.BattleOver, "{\"battleOverInfo\":[],\"userInfo\":null}", GameStatus.inCalcOver, "RspBattleOver" },
        { "20084 without assets changes nothing", GameStatus.inCalcOver, ResultCode.BattleOverQuit, "{\"battleOverInfo\":{\"winner\":1}}", GameStatus.inCalcOver, "userInfo" },
        { "an unknown code does nothing", GameStatus.inMatch, 4242, "null", GameStatus.inMatch, "" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Result_codes_move_the_state_and_call_on(string name, GameStatus before, int code, string data, GameStatus after, string logged)
    {
        using var h = Offline(debug: true);
        GameRoot.gameStatus = before;
        // The 9 here and the room 5 below differ from the 4 and 77 in the match records, so a
        // half-applied record would show up in the final checks.
        GameRoot.startLevel = 9;
        MatchSys.roomId = 5;
        h.Root.Object.Find("MatchWnd")!.SetActive(true); // up while matching, as the match request left it
        h.Logs.Clear();

        h.Root.netSvc!.AddNetpkg(Code(code, data), CMD.BindCodeMsg);
        h.Frames(1);

        // Assert.True is used for its message, which carries the case name into the failure
        // report.
        Assert.True(after == GameRoot.gameStatus, name);
        if (logged.StartsWith('!'))
        {
            Assert.False(h.Logs.Contains(logged[1..]), name);
        }
        else if (logged.Length > 0)
        {
            Assert.True(h.Logs.Contains(logged), $"{name}: expected a log with {logged}");
        }

        if (code == ResultCode.MatchFound)
        {
            // A match record that does not read whole leaves the room and the level as they were.
            var whole = data.Contains("startLevel");
            // The data without startLevel does hold a readable room 77, yet the room must stay 5:
            // both values have to be read before either is stored.
            Assert.Equal(whole ? 77 : 5, MatchSys.roomId);
            Assert.Equal(whole ? 4 : 9, GameRoot.startLevel);
        }
    }

    /// <summary>
    /// 4242 stands for the user's own win, a draw and 1002 for the other outcomes. The result still
    /// counts in all three: the state becomes isOver and the assets are passed on.
    /// </summary>
    [Theory]
    [InlineData(4242, true)]
    [InlineData(RspBattleOver.Draw, false)]
    [InlineData(1002, false)]
    public void A_quit_result_names_the_opponent_quitting_only_when_the_user_won(int winner, bool oppoQuit)
    {
        using var h = Offline();
        GameRoot.gameStatus = GameStatus.inCalcOver;
        var tips = h.Root.tipsWnd!;
        // Hidden beforehand, so that finding it active later can only come from handling this
        // result.
        tips.SetActive(false);

        h.Root.netSvc!.AddNetpkg(Code(ResultCode.BattleOverQuit, $"{{\"battleOverInfo\":{{\"winner\":{winner}}},\"userInfo\":{{\"goldNum\":5}}}}"), CMD.BindCodeMsg);
        h.Frames(1);

        Assert.Equal(GameStatus.isOver, GameRoot.gameStatus);
        Assert.Equal(oppoQuit, tips.ActiveSelf);
        // The host gets the userInfo record as JSON text, unchanged, not as separate values.
        Assert.Contains(h.Shell().Host.Calls, c => c.Member == "updateUserAssets" && Equals(c.Arguments[0], "{\"goldNum\":5}"));
    }

    /// <summary>
    /// The unreadable body uses up its frame: the error is logged, the state stays inLogin, and the
    /// login reply waits for the second frame. A failure must not escape the frame or stall the
    /// queue.
    /// </summary>
    [Fact]
    public void A_broken_message_is_logged_and_the_next_one_handled_on_the_next_frame()
    {
        using var h = Offline(debug: true);
        var svc = h.Root.netSvc!;
        GameRoot.gameStatus = GameStatus.inLogin;
        svc.AddNetpkg("not json"u8.ToArray(), CMD.BindCodeMsg);
        svc.AddNetpkg(Code(ResultCode.LoginOk), CMD.BindCodeMsg);

        h.Frames(1);
        Assert.Contains(h.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("RspBindCodeMsg", StringComparison.Ordinal));
        Assert.Equal(GameStatus.inLogin, GameRoot.gameStatus);
        h.Frames(1);
        Assert.Equal(GameStatus.inMatch, GameRoot.gameStatus);
    }

    [Theory]
    [InlineData(GameStatus.isOver)]
    [InlineData(GameStatus.inStandAlone)]
    public void After_the_result_and_in_a_solo_game_messages_are_handled_but_the_watch_is_off(GameStatus state)
    {
        using var h = Offline(debug: true);
        var score = h.Root.scoreSys!;

        // The refused connect to port 1 is reported from an I/O thread at its own pace; let that
        // notice land before counting, or a slow machine sees it inside the checked frames.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        do
        {
            // Frames have to run inside the loop, because the notice reaches the error count only
            // through a frame.
            h.Frames(1);
            Thread.Sleep(5);
        }
        while (score.netErrorCount == 0 && DateTime.UtcNow < deadline);
        Assert.True(score.netErrorCount > 0, "the refused connect was never reported");
        h.Frames(1);
        // Set only after the notice has landed; the count and the log are then cleared, so what
        // follows belongs to this state alone.
        GameRoot.gameStatus = state;
        score.netErrorCount = 0;
        h.Logs.Clear();

        // A command the service does not know, with a body cut off in the middle. No error may be
        // logged, so the body must not be parsed as a message.
        h.Root.netSvc!.AddNetpkg("{\"anything\":"u8.ToArray(), (CMD)7);
        h.Root.netSvc.AddNetpkg(Code(ResultCode.MatchCancelled), CMD.BindCodeMsg);
        // With the watch on, 20 one-second frames would cover several time requests and two
        // silence notices, so their absence is meaningful.
        h.Shell().Frames(20, 1.0);

        Assert.True(MatchSys.cancelMatchSuccess);
        Assert.False(h.Logs.Contains("\"code\":220"));
        Assert.DoesNotContain(h.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, score.netErrorCount);
    }

    [Fact]
    public void Received_messages_are_logged_with_the_token_masked()
    {
        using var h = Offline(debug: true);
        // The token belongs in the body but not in the log. The score of 3 must still reach
        // finishOppoScore, which shows that masking touches only the logged text.
        h.Root.netSvc!.AddNetpkg(Encoding.UTF8.GetBytes("{\"roomId\":5,\"token\":\"opponent-secret\",\"score\":3,\"msg\":\"0\",\"status\":1}"), CMD.ReqSyncGameScore);

        h.Frames(1);

        Assert.True(h.Logs.Contains("收到消息:"));
        Assert.False(h.Logs.Contains("opponent-secret"));
        Assert.Equal(3, h.Root.finishOppoScore);
    }

    [Fact]
    public void The_invalid_sign_reply_closes_the_game_with_its_message_and_drops_the_connection()
    {
        using var h = Offline();
        h.Root.netSvc!.AddNetpkg(Code(ResultCode.InvalidSign), CMD.BindCodeMsg);

        // Exactly one error and one finish are expected even though a second frame runs, so the
        // closing must not repeat.
        h.Frames(2);

        Assert.Equal(["无效签名"], h.Shell().Errors);
        Assert.Equal(1, h.Shell().Finishes);
        Assert.Null(h.Root.netSvc.client);
    }

    [Fact]
    public void A_large_body_reaches_the_debug_log_cut_short_with_its_length()
    {
        using var h = Offline(debug: true);
        // The filler is 1,048,576 characters. The log line may exceed the byte cap by at most 200
        // characters for its own wording, while the message itself is still read whole, as the
        // login log shows.
        var body = Encoding.UTF8.GetBytes("{\"code\":10022,\"message\":\"" + new string('x', 1 << 20) + "\",\"data\":null}");
        h.Root.netSvc!.AddNetpkg(body, CMD.BindCodeMsg);

        h.Frames(1);

        var line = Assert.Single(h.Logs.Entries, e => e.Message.Contains("收到消息:", StringComparison.Ordinal)).Message;
        Assert.True(line.Length < NetSvc.LoggedBodyBytes + 200, $"{line.Length} characters logged");
        Assert.Contains($"{body.Length} bytes", line);
        Assert.True(h.Logs.Contains("登录成功,存在未完成对局"));
    }

    /// <summary>
    /// Refusing a message also empties the queue: after the fourth of three allowed, both the count
    /// and the bytes are back to zero. The queue is usable again afterwards, and handling a message
    /// gives back its bytes as well as its place.
    /// </summary>
    [Fact]
    public void The_queue_refuses_past_its_limits_and_drops_what_it_held()
    {
        using var h = Offline();
        var svc = h.Root.netSvc!;
        ShellSettings.Current = ShellSettings.Current with { MaxQueuedMessages = 3, MaxQueuedBytes = 200 };
        var small = Code(ResultCode.RoomNotFound);

        Assert.True(svc.AddNetpkg(small, CMD.BindCodeMsg));
        Assert.True(svc.AddNetpkg(small, CMD.BindCodeMsg));
        Assert.True(svc.AddNetpkg(small, CMD.BindCodeMsg));
        Assert.False(svc.AddNetpkg(small, CMD.BindCodeMsg));
        Assert.Equal((0, 0L), svc.Queued);
        Assert.Single(h.Logs.Entries, e => e.Message.Contains("接收队列已满", StringComparison.Ordinal));

        // Bytes count too: one body over the byte limit is refused even in an empty queue.
        Assert.False(svc.AddNetpkg(new byte[201], CMD.BindCodeMsg));
        Assert.True(svc.AddNetpkg(small, CMD.BindCodeMsg));
        Assert.Equal((1, (long)small.Length), svc.Queued);
        h.Frames(1);
        Assert.Equal((0, 0L), svc.Queued);
    }

    [Fact]
    public void After_GameOver_nothing_is_sent_and_no_endpoint_is_made()
    {
        using var h = Offline(debug: true);
        var svc = h.Root.netSvc!;
        var score = h.Root.scoreSys!;
        // Shut down first, then clear the counter and log, so that only the two calls below are
        // judged. InitNet must leave client null, and SendMsg without a client must neither throw
        // nor count as a network error.
        svc.GameOver();
        svc.ClearNet();
        score.netErrorCount = 0;
        h.Logs.Clear();

        svc.InitNet();
        svc.SendMsg(Services.MyTools.MsgToBytes(new ReqBindCodeMsg { code = ResultCode.Time }));

        Assert.Null(svc.client);
        Assert.Equal(0, score.netErrorCount);
        Assert.False(h.Logs.Contains("网络连接失败"));
    }

    [Fact]
    public async Task A_new_connection_closes_the_old_one_first()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");
        var svc = h.Root.netSvc!;
        var old = svc.client!;

        svc.InitNet();

        // Checked without running a frame: InitNet closes the old socket before it returns. The
        // server notices the close later, so its connection count has to be waited for.
        Assert.False(old.CheckSktConnect());
        h.Until(() => svc.IsConnect() && h.Server.ConnectionCount == 1, "one connection left");
        Assert.NotSame(old, svc.client);
    }

    /// <summary>
    /// The loss is noticed off the main thread, and client becomes null only once frames run. The
    /// state stays inMatch, and 30 further frames must not create another endpoint.
    /// </summary>
    [Fact]
    public async Task A_lost_connection_drops_the_endpoint_on_the_main_thread_and_is_not_retried()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, faults: "close-after=1");
        var svc = h.Root.netSvc!;

        h.Until(() => svc.client is null, "the endpoint to be dropped");

        Assert.True(h.Shell.Logs.Contains("关闭连接"));
        Assert.Equal(GameStatus.inMatch, GameRoot.gameStatus);
        h.Shell.Frames(30);
        Assert.Null(svc.client);
    }

    [Fact]
    public void A_failed_connect_reaches_the_score_system_through_a_frame()
    {
        using var h = Offline();
        var score = h.Root.scoreSys!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (score.netErrorCount == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            h.Frames(1);
        }

        // One failed connect counts once. Unlike after a lost connection, the endpoint object
        // stays in place, though it is not connected.
        Assert.Equal(1, score.netErrorCount);
        Assert.NotNull(h.Root.netSvc!.client);
        Assert.False(h.Root.netSvc.IsConnect());
    }

    // A shell booted for a battle whose server does not answer: nothing arrives but what a test queues.
    private static OfflineShell Offline(bool debug = false)
    {
        var shell = ShellHarness.Create(TestProfiles.User(p => p.Debug = debug)).WithPackage(7);
        shell.Boot(shell.LaunchFor(port: 1));
        return new OfflineShell(shell);
    }

    /// <summary>
    /// Builds the reply envelope. The data goes in as raw JSON, so a string value needs its own
    /// quotes, and the default is the JSON literal null.
    /// </summary>
    private static byte[] Code(int code, string data = "null") =>
        Encoding.UTF8.GetBytes($"{{\"code\":{code},\"message\":null,\"data\":{data}}}");

    /// <summary>
    /// Owns the harness and disposes it with the test. Shell() gives access to what the shortcuts
    /// leave out, such as frames of a chosen length.
    /// </summary>
    private sealed class OfflineShell(ShellHarness shell) : IDisposable
    {
        public GameRoot Root => shell.Root;

        public MemoryLogSink Logs => shell.Logs;

        public ShellHarness Shell() => shell;

        public void Frames(int n) => shell.Frames(n);

        public void Dispose() => shell.Dispose();
    }
}
