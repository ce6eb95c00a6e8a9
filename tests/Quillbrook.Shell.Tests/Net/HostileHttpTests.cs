/*
 * Runs the shell's HTTP code against two loopback servers that redirect, fail, hang or send too
 * much, and checks what the shell sends and reports. InitializeAsync logs a battle harness in and
 * points the record service at the first server; the second serves as a foreign origin. A test
 * sets Handle on a server, starts a request through Get or a NetSvc routine, and lets the harness
 * run frames until it completes. The servers note the path and token of each request, which shows
 * what really went over the wire. Settings and game state are static, so tests in this shell
 * collection must not run in parallel.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>The record service and scripts' HTTP against servers that misbehave, on loopback.</summary>
[Collection(ShellCollection.Name)]
public sealed class HostileHttpTests : IAsyncLifetime
{
    private readonly HandlerServer _a = new();
    private readonly HandlerServer _b = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private BattleHarness _h = null!;

    public async Task InitializeAsync()
    {
        _h = await BattleHarness.StartAsync(botAfter: null, gameType: 1, profile: p => p.Debug = true);
        _h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");
        // Replaced only once the login is through. The empty path leaves off the trailing slash,
        // because request paths bring their own.
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = _a.Url("") };
    }

    public Task DisposeAsync()
    {
        // The client side stops before the servers it talks to.
        _h.Dispose();
        _a.Dispose();
        _b.Dispose();
        return Task.CompletedTask;
    }

    private NetSvc Net => NetSvc.Instance!;

    [Theory]
    [InlineData(true, false)] // the token stays at its origin: the request fails
    [InlineData(false, true)] // without it the redirect is followed
    public void A_redirect_to_another_origin_is_followed_only_without_the_token(bool withToken, bool followed)
    {
        _b.Handle = c => Answer(c, 200, "from b");
        _a.Handle = c =>
        {
            // Another port on the same machine is another origin.
            c.Response.Redirect(_b.Url("/b"));
            c.Response.Close();
            return Task.CompletedTask;
        };

        var got = Get(_a.Url("/a"), withToken);

        // A failed request still calls back, with an empty string, so Get returns in both cases.
        Assert.Equal(followed ? "from b" : "", got);
        Assert.Equal(followed ? 1 : 0, _b.Requests.Count);
        Assert.DoesNotContain(_b.Requests, r => r.Token is not null);
    }

    [Fact]
    public void A_redirect_within_the_origin_keeps_the_token_and_the_forced_settlement_follows_it()
    {
        _a.Handle = c =>
        {
            if (c.Request.Url!.AbsolutePath == "/battle/record/checkStatus")
            {
                c.Response.Redirect(_a.Url("/moved"));
                c.Response.Close();
                return Task.CompletedTask;
            }

            // Naming 1002 as the winner makes the user the loser, so the window must show the
            // loser's 20 gold and 3 trophies, not 50 and 9.
            return Answer(c, 200, Record(1002));
        };
        MatchSys.roomId = 9;
        Net.StartRoutine(Net.ForceReqOver());
        var wnd = _h.Root.scoreSys!.overWnd!;
        _h.Until(() => wnd.isVictor == 2 && wnd.Object.ActiveSelf && wnd.reward2Text!.Text == "20", "the loser's gold");

        // Two requests are expected, the redirected one and the one to /moved, and both must carry
        // the token.
        Assert.Equal([BattleHarness.Token, BattleHarness.Token], _a.Requests.Select(r => r.Token));

        // The coins battle shows gold; the loser's gold, not the winner's 50.
        _h.Shell.Frames(260);
        Assert.Equal("20", wnd.reward2Text!.Text);
        Assert.Equal("3", wnd.reward1Text!.Text);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void An_error_status_is_never_a_settlement_even_with_a_record_in_its_body(int status)
    {
        // The body names the user as the winner, so code that ignored the status would end the
        // match with a win.
        _a.Handle = c => Answer(c, status, Record(BattleHarness.Uid));
        // Counted before the query starts, so that exactly one new notice can be checked.
        var notices = _h.Root.scoreSys!.netErrorCount;
        var run = Net.StartRoutine(Net.ForceReqOver());
        _h.Until(() => run.IsDone, "the query");

        Assert.NotEqual(GameStatus.isOver, GameRoot.gameStatus);
        Assert.Equal(notices + 1, _h.Root.scoreSys!.netErrorCount);
        Assert.Empty(_h.Shell.Errors);
    }

    [Theory]
    [InlineData("gzip", 16 << 20, "expands to more than")] // a small body that expands to 16 MiB
    [InlineData("", 2 << 20, "larger than")] // a plain body over the wire cap
    public void Bodies_past_the_caps_fail_the_request_before_they_fill_the_memory(string encoding, int size, string error)
    {
        // Both caps are 1 MiB. Repeated bytes shrink to far less than that under gzip, so the 16
        // MiB case can only trip the decoded cap, while 2 MiB of plain bytes trips the wire cap.
        ShellSettings.Current = ShellSettings.Current with { HttpMaxResponseBytes = 1 << 20, HttpMaxDecodedBytes = 1 << 20 };
        var plain = new byte[size];
        plain.AsSpan().Fill((byte)'{');
        var body = encoding == "gzip" ? Gzip(plain) : plain;
        _a.Handle = async c =>
        {
            if (encoding.Length > 0)
            {
                c.Response.AddHeader("Content-Encoding", encoding);
            }

            await Answer(c, 200, body);
        };

        Assert.Equal("", Get(_a.Url("/big"), withToken: false));
        // The message shows which of the two caps stopped the request; the empty answer alone
        // would not.
        Assert.True(_h.Shell.Logs.Contains(error), $"no error line with '{error}'");
    }

    [Fact]
    public void A_hung_record_service_times_out_instead_of_piling_up_requests()
    {
        ShellSettings.Current = ShellSettings.Current with { RecordServiceTimeoutSeconds = 1 };
        // Keeps the handler waiting without an answer; completing it at the end lets the handler's
        // task finish.
        var pending = new TaskCompletionSource();
        _a.Handle = async c =>
        {
            await pending.Task; // never answered while the test runs
        };
        var notices = _h.Root.scoreSys!.netErrorCount;
        var started = DateTime.UtcNow;
        var run = Net.StartRoutine(Net.ForceReqOver());
        _h.Until(() => run.IsDone, "the time-out", limitSeconds: 10);

        // The lower bound shows that the query waited for its time-out of one second and did not
        // fail at once; the upper one leaves room for slow machines.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
        Assert.Equal(notices + 1, _h.Root.scoreSys!.netErrorCount);
        Assert.True(_h.Shell.Logs.Contains("timed out"));
        pending.SetResult();
    }

    [Theory]
    [InlineData("tok\r\nX-Evil: 1")]
    [InlineData("tök-ü")]
    public void A_token_that_cannot_be_a_header_is_refused_once_with_a_clear_line_and_nothing_is_sent(string token)
    {
        // One token holds a line break that would start a second header, the other letters outside
        // ASCII.
        GameRoot.UserToken = token;
        _a.Handle = c => Answer(c, 200, "ok");

        // Three attempts follow, two gets and a settlement query, yet only one log line may
        // result.
        Assert.Equal("", Get(_a.Url("/x"), withToken: true));
        Assert.Equal("", Get(_a.Url("/y"), withToken: true));
        var run = Net.StartRoutine(Net.ForceReqOver());
        _h.Until(() => run.IsDone, "the query");

        // Checked before the request without a token, which does reach the server.
        Assert.Empty(_a.Requests);
        var lines = _h.Shell.Logs.Entries.Where(e => e.Message.Contains("用户token无法作为HTTP头发送", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        // The refusal must not write the token itself to the log.
        Assert.DoesNotContain(_h.Shell.Logs.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));

        // Without the token the same request goes out.
        Assert.Equal("ok", Get(_a.Url("/z"), withToken: false));
    }

    [Theory]
    [InlineData("http://record.invalid/q")] // plain HTTP to another machine
    [InlineData("ftp://127.0.0.1/q")]
    [InlineData("not an address")]
    public void A_script_request_with_the_token_goes_only_over_https_or_to_this_machine(string url)
    {
        Assert.Equal("", Get(url, withToken: true));
        // Checked before the post is sent, so the line must come from the get; the post is judged
        // by its empty answer.
        Assert.True(_h.Shell.Logs.Contains("请求携带token必须使用HTTPS"));
        string? posted = null;
        Net.HttpPost(url, "application/json", true, "{}", t => posted = t);
        _h.Until(() => posted != null, "the post");
        Assert.Equal("", posted);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    public void An_avatar_comes_only_over_http_or_https(string url)
    {
        // Any image will do as the target, since nothing may be fetched into it.
        var image = _h.Root.scoreSys!.overWnd!.head2!;
        var run = _h.Root.StartRoutine(MyTools.DownloadImage(url, image, false));
        _h.Until(() => run.IsDone, "the avatar");

        Assert.True(_h.Shell.Logs.Contains("only http(s) addresses are fetched"));
    }

    /// <summary>
    /// Turns the callback into a return value by running frames until it fires. Null means no
    /// answer yet, an empty string a failed request.
    /// </summary>
    private string Get(string url, bool withToken)
    {
        string? got = null;
        Net.HttpGet(url, withToken, t => got = t);
        _h.Until(() => got != null, "the answer", limitSeconds: 30);
        return got!;
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the gzip stream before the buffer is read, because its last bytes
        // are written only on disposal.
        using (var gz = new GZipStream(buffer, CompressionLevel.Fastest))
        {
            gz.Write(plain);
        }

        return buffer.ToArray();
    }

    private static Task Answer(HttpListenerContext c, int status, string body) => Answer(c, status, Encoding.UTF8.GetBytes(body));

    private static async Task Answer(HttpListenerContext c, int status, byte[] body)
    {
        c.Response.StatusCode = status;
        try
        {
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client gave up.
        }
    }

    /// <summary>
    /// Winner and loser get different amounts, so a test can tell whose share is on display.
    /// </summary>
    private static string Record(int winner) =>
        "{\"code\":1,\"message\":\"ok\",\"data\":{\"battleInfo\":{\"id\":9,\"winner\":" + winner
        + ",\"winnerScore\":40,\"loserScore\":25,\"winnerTicket\":30,\"winnerGold\":50,\"winnerTrophy\":9,"
        + "\"loserTicket\":10,\"loserGold\":20,\"loserTrophy\":3},\"userInfo\":{\"goldNum\":250}}}";

    /// <summary>An HTTP server on loopback whose every request goes to <see cref="Handle"/>.</summary>
    private sealed class HandlerServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public HandlerServer()
        {
            // The prefix needs a definite port, so a short-lived listener on port 0 has the system
            // choose one and then frees it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public int Port { get; }

        /// <summary>
        /// Looked up for each request, so a test can set it after the server has started. Until
        /// then the answer is an empty 404.
        /// </summary>
        public Func<HttpListenerContext, Task> Handle { get; set; } = c => Answer(c, 404, "");

        /// <summary>
        /// Filled by the serving task and read by the test, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<(string Path, string? Token)> Requests { get; } = new();

        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        public void Dispose() => _listener.Close();

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try
                {
                    // Closing the listener makes this wait throw, which ends the loop.
                    c = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                // Noted before the handler runs, so requests that are never answered count too.
                Requests.Enqueue((c.Request.RawUrl ?? "", c.Request.Headers["token"]));
                // Each handler gets its own task; a hanging one does not hold up the next request.
                _ = Task.Run(() => Handle(c));
            }
        }
    }
}
