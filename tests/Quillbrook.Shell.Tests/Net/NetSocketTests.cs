/*
 * Runs the socket endpoint and its session over real loopback connections and checks framing,
 * closing, failed connects and logging. Most tests go through ConnectAsync, which starts a
 * development server with chosen faults, connects and sends the login; the test then reads replies
 * from the RecordingSession. Sockets report from other threads, so results are awaited with
 * WaitUntilAsync or WaitForLogAsync rather than checked at once. PETool's log switch and callback
 * are static: they are set before each test, and the callback is removed after it.
 */
using System.Collections.Concurrent;
using Quillbrook.DevServer;
using Quillbrook.Shell.Net;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>The endpoint and session over real loopback sockets against the development server.</summary>
[Collection(Quillbrook.Shell.Tests.Shell.ShellCollection.Name)] // booted shells switch the layer log too
public sealed class NetSocketTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by the log callback, which socket threads may call while the test is reading, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Line, int Level)> _log = new();
    /// <summary>
    /// Set by ConnectAsync or by the test itself and stopped in DisposeAsync; stays null in tests
    /// that need no server.
    /// </summary>
    private DevServerHost? _server;

    public Task InitializeAsync()
    {
        PETool.log = true;
        PETool.logCB = (line, level) => _log.Enqueue((line, level));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Removed before the server stops, so lines caused by the shutdown no longer land in this
        // test's queue.
        PETool.logCB = null;
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Clear_calls_back_once_closes_the_socket_and_the_session_stays_silent_after()
    {
        // A bare socket pair instead of the development server lets the test see both ends and
        // write to the session after it has closed.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var client = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await client.ConnectAsync((System.Net.IPEndPoint)listener.LocalEndpoint);
        using var server = await listener.AcceptSocketAsync();
        var session = new RecordingSession();
        var callbacks = 0;
        session.StartRcvData(client, () => Interlocked.Increment(ref callbacks));

        session.Clear();
        session.Clear();

        // The second Clear must find nothing left to do, otherwise the owner would be told twice.
        Assert.Equal(1, callbacks);
        Assert.Null(session.skt);
        var buffer = new byte[64];
        // Receiving zero bytes is how TCP reports that the other end has closed.
        Assert.Equal(0, await server.ReceiveAsync(buffer.AsMemory()).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));

        // Nothing goes out after the close, and whatever the peer still writes reaches nobody.
        session.SendMsg(PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time }));
        Assert.Contains(_log, l => l.Line.Contains("SndMsgError:", StringComparison.Ordinal));
        try
        {
            server.Send(PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time }));
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The peer is gone: the write may fail.
        }

        // Absence cannot be awaited, so a stray packet gets 200 ms to show up. Disconnects stays 0
        // because closing locally is not reported as a lost connection.
        await Task.Delay(200);
        Assert.Empty(session.Received);
        Assert.Equal(0, session.Disconnects);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public async Task Packets_written_in_pieces_with_pauses_arrive_whole()
    {
        var session = await ConnectAsync("split=7/40");

        // ConnectAsync returns without waiting for the login reply, so that reply is taken before
        // the time request is sent.
        session.NextCode(ResultCode.LoginOk);
        session.SendMsg(PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time }));
        Assert.True(WireJson.Int64Of(WireJson.Item(session.NextCode(ResultCode.Time).data, "nowTime")) > 0);
        Assert.Equal(0, session.Disconnects);
    }

    [Fact]
    public async Task Sends_from_two_threads_arrive_whole_and_in_order()
    {
        var session = await ConnectAsync("");
        session.NextCode(ResultCode.LoginOk);
        // Null faults join the server already running; a second server would leave the two players
        // unable to meet.
        var opponent = await ConnectAsync(null, "dev-token-1002");
        opponent.NextCode(ResultCode.LoginOk);
        foreach (var (s, uid) in new[] { (session, 1001), (opponent, 1002) })
        {
            // Both ask for game 3 with a signature over their own uid, game 3 and type 0, so that
            // the server can pair them.
            s.SendMsg(PacketCodec.Pack(new ReqMatch { sign = MatchSign.Compute(DevDefaults.SignSecret, uid, 3, 0), status = MatchStatus.Start, gameId = 3 }));
            s.NextCode(ResultCode.MatchStarted);
        }

        var room = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(session.NextCode(ResultCode.MatchFound).data, "battleInfo"))).roomId;
        foreach (var s in new[] { session, opponent })
        {
            s.SendMsg(PacketCodec.Pack(new ReqMatchReady { roomId = room, status = 1 }));
        }

        session.NextCode(ResultCode.AllReady);
        opponent.NextCode(ResultCode.AllReady);

        const int perThread = 400;
        var threads = new[] { "a", "b" }.Select(name => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // The first letter names the sending thread and the padding varies the packet
                // size: i = 100 gives three x's. Packets mixed on the wire would break the framing
                // or these lengths.
                session.SendMsg(PacketCodec.Pack(new ReqUpdateScore { roomId = room, score = i, upScoreCount = i, msg = name + new string('x', i % 97) }));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var next = new Dictionary<char, int> { ['a'] = 0, ['b'] = 0 };
        for (var n = 0; n < 2 * perThread; n++)
        {
            var score = opponent.NextScore();
            // Order is promised only within one thread, so each letter has its own counter, and
            // the two streams may interleave freely.
            Assert.Equal(next[score.msg![0]]++, score.score);
            Assert.Equal(score.score % 97, score.msg.Length - 1);
        }
    }

    [Theory]
    [InlineData("oversize-after=1", "2147483647")]
    [InlineData("negative-after=1", "-1")]
    public async Task A_header_with_a_bad_length_stops_receiving_with_RcvHeadError(string faults, string length)
    {
        var session = await ConnectAsync(faults);

        session.NextCode(ResultCode.LoginOk);
        var error = await WaitForLogAsync(line => line.Contains("RcvHeadError:"));
        Assert.Contains(length, error.Line);
        Assert.Equal((int)Quillbrook.Shell.Net.LogLevel.Error, error.Level);
        // A bad length ends receiving without ending the session: the socket stays connected and
        // no disconnect is reported, so the log line is the only sign.
        Assert.Equal(0, session.Disconnects);
        Assert.True(session.skt is { Connected: true }, "the socket stays open");
        Assert.Empty(session.Received);
    }

    [Fact]
    public async Task The_server_closing_ends_the_session_once()
    {
        var session = await ConnectAsync("close-after=1");

        session.NextCode(ResultCode.LoginOk);
        await WaitUntilAsync(() => session.Disconnects > 0);
        Assert.Null(session.skt);
        Assert.Equal(1, session.Disconnects);
    }

    /// <summary>
    /// The callback's flag tells where the failure surfaced. A refused connect to a free port is
    /// reported from an I/O thread (true); the two unusable addresses give false.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("not-an-ip", false)]
    [InlineData("::1", false)]
    public async Task A_failed_connect_is_logged_and_reported(string ip, bool onIoThread)
    {
        var port = LoopbackPort.Free();
        var reported = new TaskCompletionSource<bool>();
        // The callback is set before StartAsClient, since a bad address may be reported before
        // that call returns.
        var endpoint = new PESocket<RecordingSession, GameMsg> { connectFailCB = io => reported.TrySetResult(io) };

        endpoint.StartAsClient(ip, port);

        Assert.Equal(onIoThread, await reported.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Null(endpoint.session);
        Assert.Contains(_log, l => l.Level == (int)Quillbrook.Shell.Net.LogLevel.Error);
    }

    [Fact]
    public async Task A_closed_endpoint_reports_nothing_more()
    {
        var endpoint = new PESocket<RecordingSession, GameMsg>();
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, RecordPort = -1 }, ServerLog.Null);
        endpoint.StartAsClient("127.0.0.1", _server.Port);
        await WaitUntilAsync(() => endpoint.session is not null);
        var session = endpoint.session!;

        endpoint.Close();

        Assert.False(endpoint.CheckSktConnect());
        // Even when the server then drops its side, a session closed by its owner must not report
        // a disconnect.
        await _server.RestartAsync(); // the server side drops the connection too
        Assert.Equal(0, session.Disconnects);
    }

    [Fact]
    public async Task A_packet_sent_just_before_Close_still_reaches_the_server()
    {
        var lines = new ConcurrentQueue<string>();
        var log = new ServerLog(TextWriter.Null);
        // Subscribed before the server starts. With the client closed, the server's own log is the
        // only place where the arrival of the login can be seen.
        log.LineWritten += lines.Enqueue;
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, RecordPort = -1, Verbose = true }, log);
        var endpoint = new PESocket<RecordingSession, GameMsg>();
        endpoint.StartAsClient("127.0.0.1", _server.Port);
        await WaitUntilAsync(() => endpoint.session is { Connects: 1 });

        endpoint.session!.SendMsg(PacketCodec.Pack(new ReqLogin { token = "dev-token-1001" }));
        endpoint.Close();

        await WaitUntilAsync(() => lines.Any(l => l.Contains("uid 1001 logged in")));
    }

    /// <summary>
    /// None prints no banner, while an undefined level such as 9 goes under the Error banner and
    /// gets a note at the end of its line.
    /// </summary>
    [Theory]
    [InlineData(Quillbrook.Shell.Net.LogLevel.None, "", "")]
    [InlineData(Quillbrook.Shell.Net.LogLevel.Warn, "//--------------------Warn--------------------//\n", "")]
    [InlineData(Quillbrook.Shell.Net.LogLevel.Info, "//--------------------Info--------------------//\n", "")]
    [InlineData((Quillbrook.Shell.Net.LogLevel)9, "//--------------------Error--------------------//\n", " >> Unknow Log Type\n")]
    public void Without_a_callback_lines_go_to_the_console_under_a_banner(Quillbrook.Shell.Net.LogLevel level, string banner, string tail)
    {
        PETool.logCB = null;
        var console = Console.Out;
        // A fixed "\n" keeps the expected text the same on every platform. Console output is
        // process-wide, so the finally block puts the old writer back even if logging throws.
        var captured = new StringWriter { NewLine = "\n" };
        Console.SetOut(captured);
        try
        {
            PETool.LogMsg("x", level);
        }
        finally
        {
            Console.SetOut(console);
        }

        var text = captured.ToString();
        Assert.StartsWith(banner, text);
        Assert.Matches(@"^\S.* >> x" + System.Text.RegularExpressions.Regex.Escape(tail) + "\n$", text[banner.Length..]);
    }

    [Fact]
    public void Logging_switched_off_stays_off_while_a_later_callback_is_kept()
    {
        var endpoint = new PESocket<RecordingSession, GameMsg>();
        Action<string, int> sink = (_, _) => throw new Xunit.Sdk.XunitException("logging should be off");

        // The first call switches logging off. The second may store its callback but must not
        // switch it on again, and the throwing sink would expose any line that got through.
        endpoint.SetLog(false, null);
        endpoint.SetLog(true, sink);
        PETool.LogMsg("x", Quillbrook.Shell.Net.LogLevel.Error);

        Assert.False(PETool.log);
        Assert.Same(sink, PETool.logCB);
        PETool.log = true;
    }

    // Starts the server with these faults (null: the one already running), connects and logs in.
    private async Task<RecordingSession> ConnectAsync(string? faults, string token = "dev-token-1001")
    {
        // Each non-null call replaces _server, so a test should start only one this way, and that
        // call has to come before one with null.
        if (faults is not null)
        {
            _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, RecordPort = -1, Faults = faults, StartLeadMs = 0 }, ServerLog.Null);
        }

        var endpoint = new PESocket<RecordingSession, GameMsg>();
        endpoint.StartAsClient("127.0.0.1", _server!.Port);
        // Connecting is asynchronous: session is null at first, and the login may go out only once
        // the session has reported its connect.
        await WaitUntilAsync(() => endpoint.session is { Connects: 1 });
        endpoint.session!.SendMsg(PacketCodec.Pack(new ReqLogin { token = token }));
        return endpoint.session;
    }

    private async Task<(string Line, int Level)> WaitForLogAsync(Func<string, bool> match)
    {
        (string Line, int Level) found = default;
        // An empty result is a default tuple with a null Line, which the pattern rejects. The
        // comparison after the assignment is always true; it only lets the hit be stored inside
        // the condition. Lines logged before the call count too.
        await WaitUntilAsync(() => _log.FirstOrDefault(l => match(l.Line)) is { Line: not null } hit && (found = hit) == hit);
        return found;
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 20 seconds. The condition is tried first, so one
    /// that already holds returns without delay.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            await Task.Delay(10);
        }
    }

}
