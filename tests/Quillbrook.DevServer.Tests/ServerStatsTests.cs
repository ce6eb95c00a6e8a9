/*
 * Starts a dev server host with one logged-in client and checks the statistics lines it logs. The
 * log's LineWritten handler queues each line holding "stats: ", and WaitForAsync polls that queue
 * until a line fits. The three waits depend on their order: a quiet line, a busy one and a quiet
 * one again show that the counts start afresh with each line.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Quillbrook.Wire;
using static Quillbrook.DevServer.Tests.ServerFixture;

namespace Quillbrook.DevServer.Tests;

public class ServerStatsTests
{
    [Fact]
    public async Task Statistics_lines_count_the_packets_and_the_collections_since_the_line_before()
    {
        var log = new ServerLog(TextWriter.Null);
        var lines = new ConcurrentQueue<string>();
        log.LineWritten += line =>
        {
            if (line.Contains("stats: ", StringComparison.Ordinal))
            {
                lines.Enqueue(line);
            }
        };
        await using var host = await DevServerHost.StartAsync(Options() with { StatsSeconds = 0.2 }, log);
        await using var a = await ProtocolClient.LoginAsync(host.Port, TokenA, UidA);

        // A quiet line first, then a line that saw the burst and a collection asked for within it, then a quiet one
        // again: each line counts what happened since the one before.
        await WaitForAsync(lines, l => l.Contains("1 connections, 0 packets/s", StringComparison.Ordinal));
        // Drops the lines so far, since one that counted the login's own packets could pass for
        // the busy line below.
        lines.Clear();
        for (var i = 0; i < 200; i++)
        {
            a.Send(new ReqBindCodeMsg { code = ResultCode.Time });
        }

        GC.Collect(0);
        var busy = await WaitForAsync(lines, l => Packets(l) > 0);
        Assert.Matches(@"collections gen0 \+[1-9]\d*, gen1 \+\d+, gen2 \+\d+, paused \d+\.\d ms, the last \d+\.\d ms \(gen\d\)", busy);
        // A quiet line logged just before the burst arrived would otherwise satisfy the last wait
        // at once.
        lines.Clear();
        await WaitForAsync(lines, l => l.Contains("1 connections, 0 packets/s; collections gen0 +0,", StringComparison.Ordinal));
    }

    private static double Packets(string line) => double.Parse(Regex.Match(line, @"(\d+) packets/s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the oldest matching line and leaves it queued. It looks every 20 ms for up to 10 s,
    /// then fails with the queued lines in the message.
    /// </summary>
    private static async Task<string> WaitForAsync(ConcurrentQueue<string> lines, Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.FirstOrDefault(match) is { } line)
            {
                return line;
            }

            await Task.Delay(20);
        }

        throw new Xunit.Sdk.XunitException("no such statistics line: " + string.Join(" | ", lines));
    }
}
