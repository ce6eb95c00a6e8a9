/*
 * Drives the run command from its command line and checks the exit code, the output streams and
 * the JSON result file. The cases go from a battle against a live development server, through
 * launch records and hosts that fail, to options refused before anything starts. Exit code 2 marks
 * a refused command line or host profile, and 1 a run that began and was then closed with an
 * error. The constructor prepares a valid package and host profile, and tests that need another
 * profile overwrite that file before they start the process.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.DevServer;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.App.Tests;

public sealed class RunCommandTests : IDisposable
{
    private const string Token = "e2e-token-8f3a1c77d2b94e05a6";
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases share no files, and Dispose
    /// removes the directory after each one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-run-").FullName;

    /// <summary>
    /// Field initializers run before this body, so the directory already exists when the package
    /// and the profile are written into it.
    /// </summary>
    public RunCommandTests()
    {
        Package = TestPackage.Write(_dir, 1000);
        File.WriteAllText(ProfileFile, new JsonObject
        {
            ["token"] = Token,
            ["userInfo"] = new JsonObject { ["uid"] = 5150, ["userName"] = "E2E", ["status"] = 1 },
            ["refreshRate"] = 90.0,
        }.ToJsonString());
    }

    private string Package { get; }

    private string ProfileFile => Path.Combine(_dir, "profile.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With null the launch record has no signature and the match must be accepted; with a given
    /// one the server must refuse it. Neither way may the signature in use show up in the output.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("given-signature-0b7d31f0e2a94c6b")]
    public async Task ADebugBattleRunKeepsTokenAndSignatureOutOfEveryLogLineAndTheResult(string? givenSign)
    {
        var users = Path.Combine(_dir, "users.json");
        File.WriteAllText(users, new JsonObject { [Token] = new JsonObject { ["uid"] = 5150, ["userName"] = "E2E" } }.ToJsonString());
        await using var server = await DevServerHost.StartAsync(
            new DevServerOptions { Port = 0, RecordPort = -1, UsersFile = users, BotAfter = 0.2, DatabasePath = Path.Combine(_dir, "records.db") },
            ServerLog.Null);
        var launch = new JsonObject
        {
            ["gameAssetsPath"] = Package,
            ["ip"] = "127.0.0.1",
            ["port"] = server.Port,
            ["gameType"] = 0,
            ["versionCode"] = 12,
        };
        if (givenSign is not null)
        {
            launch["sign"] = givenSign;
        }

        // The arguments repeat the uid of the profile, the id of the package and the gameType of
        // the launch record. If one of them changes alone, the search below looks for the wrong
        // text and passes without proving anything.
        var sign = givenSign ?? MatchSign.Compute(DevDefaults.SignSecret, 5150, 1000, 0);
        var launchFile = Path.Combine(_dir, "launch.json");
        File.WriteAllText(launchFile, launch.ToJsonString());
        var result = Path.Combine(_dir, "result.json");
        var logFile = Path.Combine(_dir, "run.log");

        var (code, output, error) = QuillbrookProcess.Run(
            "run", "--headless", "--debug", "--seconds", "6", "--launch-file", launchFile, "--host-profile", ProfileFile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result, "--log-file", logFile);

        var record = File.ReadAllText(result);
        var log = File.ReadAllText(logFile);
        // The two cases end differently: an accepted match is still running when its 6 seconds are
        // up, while a refused signature closes the game.
        Assert.True(code is 0 or 1, error);
        Assert.Contains("INFO Debug.log dataString:", output);
        Assert.Contains("\"sign\":\"***\"", output);
        Assert.Contains("INFO Quillbrook对战初始化完成", log);
        foreach (var text in new[] { output, error, record, log })
        {
            Assert.DoesNotContain(Token, text);
            Assert.DoesNotContain(sign, text);
        }

        // The token went out with the login and the signature with the match request: the masks had work to do.
        using var doc = JsonDocument.Parse(record);
        Assert.Contains("\"token\":\"***\",\"cmd\":0", output);
        Assert.Contains("\"sign\":\"***\",\"status\":30126", output);
        var statuses = doc.RootElement.GetProperty("gameStatuses").EnumerateArray().Select(e => e.GetString()).ToArray();
        if (givenSign is null)
        {
            // The server accepted the host's signature: no 223, the run was not closed.
            Assert.Contains("inMatch", statuses);
            Assert.Empty(doc.RootElement.GetProperty("gameRunErrors").EnumerateArray());
            Assert.False(doc.RootElement.GetProperty("finished").GetBoolean());
        }
        else
        {
            Assert.Equal("无效签名", doc.RootElement.GetProperty("gameRunError").GetString());
        }
    }

    /// <summary>
    /// Broken JSON and an empty string each give their own message followed by the general one. The
    /// text null is valid JSON without an object, so only the general message follows.
    /// </summary>
    [Theory]
    [InlineData("{ not json", new[] { "解析启动参数失败", "启动参数为空" })]
    [InlineData("", new[] { "启动参数为空字符串", "启动参数为空" })]
    [InlineData("null", new[] { "启动参数为空" })]
    public void ABadLaunchRecordEndsTheRunThroughTheHostWithTheBootMessages(string launch, string[] expected)
    {
        var launchFile = Path.Combine(_dir, "launch.json");
        File.WriteAllText(launchFile, launch);
        var result = Path.Combine(_dir, "result.json");

        var (code, _, error) = QuillbrookProcess.Run(
            "run", "--headless", "--frames", "600", "--launch-file", launchFile, "--data-dir", Path.Combine(_dir, "data"),
            "--result-file", result);

        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("finished").GetBoolean(), error);
        Assert.Equal(expected, root.GetProperty("gameRunErrors").EnumerateArray().Select(e => e.GetString()));
        // The single error field keeps the first message, not the last: for broken JSON it is the
        // parse failure, although a second report came after it.
        Assert.Equal(expected[0], root.GetProperty("gameRunError").GetString());
        // Fewer than 600 frames shows that the run ended by itself and was not stopped by the
        // frame limit.
        Assert.True(root.GetProperty("frames").GetInt32() < 600);
    }

    /// <summary>
    /// In the first case there is no activity to read the launch text from, so the valid record on
    /// the command line is reported as an empty string. In the second the record is read, the
    /// missing package is reported, and the call to finish then fails.
    /// </summary>
    [Theory]
    [InlineData("{\"activity\": false}", new[] { "启动参数为空字符串", "启动参数为空" }, null)]
    [InlineData("{\"fail\": [\"finish\"]}", new[] { " Vessa File No Found:/nowhere/config.txt" }, "finish")]
    public void AHostThatCannotFinishTheActivityStillGetsTheReportsAndTheRunEnds(string profile, string[] expected, string? failed)
    {
        File.WriteAllText(ProfileFile, profile);
        var result = Path.Combine(_dir, "result.json");

        var (code, _, error) = QuillbrookProcess.Run(
            "run", "--headless", "--frames", "600", "--launch", """{"gameAssetsPath":"/nowhere/"}""", "--host-profile", ProfileFile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result);

        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        var root = doc.RootElement;
        Assert.Equal(expected, root.GetProperty("gameRunErrors").EnumerateArray().Select(e => e.GetString()));
        Assert.False(root.GetProperty("finished").GetBoolean());
        // As the activity was not finished, the run has to end by the application quitting, and
        // the result file must still be written.
        Assert.Equal("app quit", root.GetProperty("stopReason").GetString());
        Assert.True(root.GetProperty("frames").GetInt32() < 600, error);
        var calls = root.GetProperty("calls").EnumerateArray().ToList();
        var failures = calls.Where(c => c.TryGetProperty("error", out _)).Select(c => c.GetProperty("member").GetString()).ToArray();
        Assert.Equal(failed is null ? [] : [failed], failures);
        // Without an activity, asking for it is the last call made. When finish fails, that call
        // is recorded too, so the request for the activity is looked for one place earlier.
        Assert.Equal("getCurrentActivity", calls[^(failed is null ? 1 : 2)].GetProperty("member").GetString());
    }

    [Fact]
    public void AMainScriptThatHoardsMemoryClosesTheGameAtTheLimitInsteadOfTheProcessDying()
    {
        // The appended index makes each string distinct, so Lua has to store every one. At a
        // little over 4 KiB each, a 32 MB limit is reached after roughly 8,000 of the billion
        // rounds.
        var package = TestPackage.Write(Path.Combine(_dir, "hoard"), 1001, "hoard = {}\nfor i = 1, 1e9 do hoard[i] = string.rep('x', 4096) .. i end\n");
        var result = Path.Combine(_dir, "result.json");

        var (code, _, error) = QuillbrookProcess.Run(
            "run", "--headless", "--frames", "600", "--launch", $$"""{"gameAssetsPath":"{{package}}"}""",
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result, "--set", "LuaMemoryLimitMB=32");

        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        // A finished activity and a readable result file show that the host closed the game in the
        // normal way after the script ran out of memory.
        Assert.True(doc.RootElement.GetProperty("finished").GetBoolean(), error);
        Assert.Equal("加载游戏失败", doc.RootElement.GetProperty("gameRunError").GetString());
    }

    /// <summary>
    /// The rows cover a value of the wrong type, an unknown key, a value outside the accepted set
    /// and a root that is not an object. Unknown keys have to be errors, or a misspelt token would
    /// go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{\"token\": 5}", "not a valid host profile")]
    [InlineData("{\"tokn\": \"x\"}", "not a valid host profile")]
    [InlineData("{\"rewardAds\": [\"maybe\"]}", "rewardAds holds 'maybe'")]
    [InlineData("[]", "not a valid host profile")]
    public void ABadHostProfileStopsTheRunBeforeItStartsAndNamesTheFile(string profile, string expected)
    {
        File.WriteAllText(ProfileFile, profile);

        var (code, _, error) = QuillbrookProcess.Run(
            "run", "--headless", "--frames", "5", "--launch", "{}", "--host-profile", ProfileFile, "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(2, code);
        Assert.Contains(ProfileFile, error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Each row breaks one option. The /proc paths are used because directories cannot be created
    /// there, even by root, and 70000 lies above 65535, the highest TCP port.
    /// </summary>
    [Theory]
    [InlineData("--set", "NoSuchSetting=1", "unknown setting 'NoSuchSetting'")]
    [InlineData("--frames", "-3", "must not be negative")]
    [InlineData("--launch-file", "/nonexistent/launch.json", "launch file /nonexistent/launch.json")]
    [InlineData("--result-file", "/proc/no-such-dir/result.json", "cannot write the result file /proc/no-such-dir/result.json")]
    [InlineData("--debug-port", "70000", "--debug-port must be a TCP port")]
    [InlineData("--profile", "/proc/no-such-dir/trace.json", "--profile /proc/no-such-dir/trace.json")]
    public void BadOptionsAreRefusedWithTheReason(string option, string value, string expected)
    {
        var args = new List<string> { "run", "--headless", "--data-dir", Path.Combine(_dir, "data"), option, value };
        // The other rows need a launch record, so that the option under test is what gets refused;
        // the launch file row brings its own source.
        if (option != "--launch-file")
        {
            args.AddRange(["--launch", "{}"]);
        }

        var (code, _, error) = QuillbrookProcess.Run([.. args]);

        Assert.Equal(2, code);
        Assert.Contains(expected, error);
    }
}
