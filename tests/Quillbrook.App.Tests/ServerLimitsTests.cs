/*
 * Puts one server through two kinds of pressure and checks that it survives both. First a thousand
 * held connections exceed its descriptor limit, then a client sends requests without reading any
 * reply. Between the two, PlayBattleAsync plays a whole battle to show that service has come back,
 * and the memory reading taken right after it is the baseline for the second part. The steps share
 * one process and depend on this order. Port and packet reading are borrowed from
 * ServerCommandTests.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Quillbrook.Wire;
using Xunit.Abstractions;

namespace Quillbrook.App.Tests;

/// <summary>`quillbrook server` under clients that hold its resources, in a process of its own with few descriptors.</summary>
public sealed class ServerLimitsTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-server-limits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Out_of_descriptors_the_server_stays_up_and_serves_a_battle_and_a_client_that_never_reads_leaves_no_memory_behind()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // The limit is set in the shell and kept across exec, which replaces bash, so process.Id
        // belongs to dotnet and not to a shell around it. $0 and $1 are the two arguments added
        // next, which spares the script from quoting paths.
        start.ArgumentList.Add("ulimit -n 256 && exec dotnet \"$0\" server --port 0 --record-port -1 --bot-after 0.2 --battle-seconds 1 --grace-seconds 1 --data-dir \"$1\"");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"));
        start.ArgumentList.Add(_dir);
        using var process = Process.Start(start)!;
        var sockets = new List<Socket>();
        try
        {
            var port = await ServerCommandTests.ReadPortAsync(process);
            var lines = new List<string>();
            // Keeps emptying standard output for the rest of the test, since a full pipe would
            // block a process that writes to it. It starts only after ReadPortAsync is done, as
            // two readers must not share the stream. The lock is needed because the test thread
            // counts the lines while this task may still add some.
            var pump = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    lock (lines)
                    {
                        lines.Add(line);
                    }
                }
            });

            // 1,000 connection attempts held open: far more than the 256 descriptors the server has.
            for (var i = 0; i < 1000; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so sockets whose attempt fails or times out are also
                // disposed later.
                sockets.Add(s);
                try
                {
                    await s.ConnectAsync("127.0.0.1", port).WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    // The backlog is full: an attempt that fails is an attempt too.
                }
            }

            await Task.Delay(3000);
            Assert.False(process.HasExited, "the server died: " + (process.HasExited ? process.StandardError.ReadToEnd() : ""));
            // Closing the client ends lets the server get its descriptors back; the battle below
            // needs a free one.
            foreach (var s in sockets)
            {
                s.Dispose();
            }

            sockets.Clear();
            await Task.Delay(1500);
            int failedLines;
            lock (lines)
            {
                failedLines = lines.Count(l => l.Contains("accept failed", StringComparison.Ordinal));
            }

            // Some failed accepts are expected while descriptors are short, and up to 99 lines
            // pass. A loop that retries without a pause would log far more in the seconds waited
            // above.
            Assert.True(failedLines < 100, $"{failedLines} accept-failed lines: the accept loop spins");

            await PlayBattleAsync(port);
            // Measured after a full battle, so memory that a first battle takes up is already
            // counted and is not mistaken for growth.
            var baseline = Rss(process);

            // A client that logs in and asks the time without end, never reading a reply.
            using (var tcp = new TcpClient { ReceiveBufferSize = 4096 })
            {
                await tcp.ConnectAsync("127.0.0.1", port);
                var stream = tcp.GetStream();
                stream.Write(PacketCodec.Pack(new ReqLogin { token = "dev-token-1002" }));
                // One burst is 2,000 copies of the request joined in one array. The loop sends up
                // to 2,000 bursts, so up to 4,000,000 requests.
                var burst = Enumerable.Repeat(PacketCodec.Pack(new ReqBindCodeMsg { code = ResultCode.Time }), 2000).SelectMany(p => p).ToArray();
                try
                {
                    for (var i = 0; i < 2000; i++)
                    {
                        // A write that makes no progress for 5 seconds counts as the end of the
                        // flood, as does a broken connection.
                        await stream.WriteAsync(burst).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or TimeoutException)
                {
                    // Dropped by the server.
                }
            }

            await Task.Delay(2000);
            var after = Rss(process);
            output.WriteLine($"accept-failed lines {failedLines}; RSS {baseline >> 10} KiB before the non-reading client, {after >> 10} KiB after it left");
            // Allows 10 percent of growth: from a baseline of 200 MiB, up to 220 MiB passes.
            Assert.True(after <= baseline * 1.10, $"RSS {baseline >> 20} MiB before the client, {after >> 20} MiB after it left");
            Assert.False(process.HasExited);
        }
        finally
        {
            foreach (var s in sockets)
            {
                s.Dispose();
            }

            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    // Login, match against the bot, ready, and the result at the deadline.
    private static async Task PlayBattleAsync(int port)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        stream.Write(PacketCodec.Pack(new ReqLogin { token = "dev-token-1001" }));
        await ExpectAsync(stream, "10020");
        stream.Write(PacketCodec.Pack(new ReqMatch { token = "dev-token-1001", sign = MatchSign.Compute(DevDefaults.SignSecret, 1001, 7, 0), status = MatchStatus.Start, gameId = 7 }));
        var found = await ExpectAsync(stream, "30119");
        // The room id is chosen by the server and the ready message must repeat it. It sits inside
        // the reply's data under battleInfo, so that item is turned back into text and parsed as a
        // RspMatch.
        var roomId = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(WireJson.Read<RspBindCodeMsg>(found).data, "battleInfo"))).roomId;
        stream.Write(PacketCodec.Pack(new ReqMatchReady { token = "dev-token-1001", roomId = roomId, status = 1 }));
        await ExpectAsync(stream, "30123");
        await ExpectAsync(stream, "20082");
    }

    /// <summary>
    /// Reads packets until one has the given code and drops the others. Codes must therefore be
    /// awaited in the order they arrive. Each packet gets its own 20 seconds from NextBodyAsync.
    /// </summary>
    private static async Task<string> ExpectAsync(NetworkStream stream, string code)
    {
        while (true)
        {
            var body = await ServerCommandTests.NextBodyAsync(stream);
            if (body.Contains($"\"code\":{code}", StringComparison.Ordinal))
            {
                return body;
            }
        }
    }

    /// <summary>
    /// Takes the number from the VmRSS line of /proc/&lt;pid&gt;/status and turns kilobytes into
    /// bytes: "VmRSS: 51200 kB" gives 52,428,800. The process must still be running.
    /// </summary>
    private static long Rss(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
