/*
 * Starts the `server` command as a real process and checks its option errors, its signature secret
 * and the child process it runs in. The long-running tests pass port 0, so they first call
 * ReadPortAsync to learn from standard output which port was taken. After that they either talk to
 * the server over TCP, reading replies with NextBodyAsync, or inspect its processes. Each test
 * kills what it started in a finally block, before Dispose deletes the data directory.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.App.Tests;

public sealed class ServerCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-server-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--faults", "bogus=1", "unknown fault")]
    [InlineData("--port", "70000", "not a port")]
    [InlineData("--users", "/nonexistent/users.json", "users.json")]
    [InlineData("--max-connections", "0", "--max-connections must be at least 1")]
    public void Bad_options_end_with_code_1_and_the_reason(string option, string value, string reason)
    {
        // The --port row needs its own argument list, because the other rows add --port 0 and the
        // option would then appear twice.
        string[] args = option == "--port"
            ? ["server", option, value, "--data-dir", _dir, "--record-port", "-1"]
            : ["server", option, value, "--data-dir", _dir, "--port", "0", "--record-port", "-1"];
        var (code, _, error) = QuillbrookProcess.Run(args);

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task The_server_checks_signatures_with_the_SignSecret_setting()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), "server", "--port", "0", "--record-port", "-1", "--data-dir", _dir, "--set", "SignSecret=from-settings" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        try
        {
            var port = await ReadPortAsync(process);
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", port);
            var stream = tcp.GetStream();

            stream.Write(PacketCodec.Pack(new ReqLogin { token = "dev-token-1001" }));
            Assert.Contains("10020", await NextBodyAsync(stream));
            // Both match requests sign the same values, 1001, 7 and 0, and differ only in the
            // secret. The default secret must be refused with 223 and the one given by --set
            // accepted, which proves that the setting replaces the default.
            stream.Write(PacketCodec.Pack(new ReqMatch { sign = MatchSign.Compute(DevDefaults.SignSecret, 1001, 7, 0), status = MatchStatus.Start, gameId = 7 }));
            Assert.Contains("\"code\":223", await NextBodyAsync(stream));
            stream.Write(PacketCodec.Pack(new ReqMatch { sign = MatchSign.Compute("from-settings", 1001, 7, 0), status = MatchStatus.Start, gameId = 7 }));
            Assert.Contains("30121", await NextBodyAsync(stream));
            Assert.True(File.Exists(Path.Combine(_dir, "devserver.sqlite")));
        }
        finally
        {
            // The server runs in a child of the started process, so the whole tree has to go.
            // Waiting for the exit comes before Dispose removes the directory.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task The_server_runs_with_the_server_collector_and_tiered_PGO_in_a_child_that_ends_with_its_parent()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), "server", "--port", "0", "--record-port", "-1", "--data-dir", _dir })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        Process? child = null;
        try
        {
            await ReadPortAsync(process);
            // ReadPortAsync has consumed standard output up to and including the listening line,
            // so this read gets the line right after it, which must name the child process.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var match = Regex.Match(line ?? "", @"process (\d+), server garbage collector");
            Assert.True(match.Success, line);
            child = Process.GetProcessById(int.Parse(match.Groups[1].Value));
            Assert.NotEqual(process.Id, child.Id);
            // The executable's runtime config turns profile-guided rejits off for the client; the server's child has them.
            Assert.Contains("\"System.Runtime.TieredPGO\": false", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "quillbrook.runtimeconfig.json")));
            // Entries in /proc/<pid>/environ are separated by NUL characters. After the split the
            // assertion compares whole entries, so a longer value such as DOTNET_TieredPGO=10
            // would not match.
            Assert.Contains("DOTNET_TieredPGO=1", File.ReadAllText($"/proc/{child.Id}/environ").Split('\0'));

            // Only the parent is killed here. Killing the tree would end the child too and prove
            // nothing about it following its parent.
            process.Kill(entireProcessTree: false);
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            // Once its parent is gone the child is no longer found through the parent's process
            // tree, so a child that outlived it is killed by its own handle.
            if (child is { HasExited: false })
            {
                child.Kill();
            }

            child?.Dispose();
        }
    }

    internal static async Task<int> ReadPortAsync(Process process)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            var match = Regex.Match(line, @"battle server on [^ ]+:(\d+)");
            if (match.Success)
            {
                return int.Parse(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException("the server ended before listening: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Reads exactly one packet, so the stream must stand at the start of a header, and every reply
    /// has to be read in turn. Header and body share one limit of 20 seconds. A connection closed
    /// in the middle raises an exception instead of giving a short body.
    /// </summary>
    internal static async Task<string> NextBodyAsync(NetworkStream stream)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var head = new byte[HeadMsg.Length];
        await stream.ReadExactlyAsync(head, cts.Token);
        // The body length is a big-endian 32-bit number at offset 12 of the header: bytes 00 00 01
        // 02 mean 258 bytes.
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(12))];
        await stream.ReadExactlyAsync(body, cts.Token);
        return Encoding.UTF8.GetString(body);
    }
}
