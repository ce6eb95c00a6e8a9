/*
 * Plays one debug battle from start to settled result and then searches what it left behind for
 * two secrets. A development server runs inside the test, while the headless run goes through
 * QuillbrookProcess and finds the server by the port in the launch file and the record address in
 * a setting. Both sides write below one temporary directory, so a single recursive listing yields
 * the files to search. The two output streams and the server's log are added to that list.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.DevServer;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.App.Tests.Reliability;

/// <summary>
/// A whole debug battle to the closed result window, with the settlement reply dropped so the result comes
/// from the record service: the token and the signature are in no file the run or the server wrote.
/// </summary>
public sealed class SecretsInFilesTests : IDisposable
{
    private const string Token = "secret-token-d41c9e07b2a85f36";
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-secrets-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_settled_debug_battle_leaves_the_token_and_the_signature_in_no_log_or_result_file()
    {
        var users = Path.Combine(_dir, "users.json");
        File.WriteAllText(users, new JsonObject { [Token] = new JsonObject { ["uid"] = 5150, ["userName"] = "S" } }.ToJsonString());
        // StringWriter is not thread-safe, so the server writes to it through the synchronized
        // wrapper made below.
        var serverLog = new StringWriter();
        await using var server = await DevServerHost.StartAsync(
            new DevServerOptions
            {
                Port = 0,
                RecordPort = 0,
                UsersFile = users,
                BotAfter = 0.2,
                BattleSeconds = 3,
                GraceSeconds = 2,
                Faults = "drop-settle=1",
                DatabasePath = Path.Combine(_dir, "server", "records.db"),
                Verbose = true,
            },
            new ServerLog(TextWriter.Synchronized(serverLog)));
        var player = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "corpus", "battle-player.lua"));
        // The id 900 and the uid 5150 must stay equal to the arguments of MatchSign.Compute below,
        // or the search would look for a signature this battle never used.
        var package = TestPackage.Write(Path.Combine(_dir, "pkg"), 900, player);
        var launch = Path.Combine(_dir, "launch.json");
        // Port 0 lets the system pick a free port, so the real number is known only once the
        // server has started.
        File.WriteAllText(launch, new JsonObject { ["gameAssetsPath"] = package, ["ip"] = "127.0.0.1", ["port"] = server.Port, ["gameType"] = 0 }.ToJsonString());
        var profile = Path.Combine(_dir, "profile.json");
        File.WriteAllText(profile, new JsonObject { ["token"] = Token, ["userInfo"] = new JsonObject { ["uid"] = 5150, ["userName"] = "S" } }.ToJsonString());
        var output = Path.Combine(_dir, "out");

        var (code, stdout, stderr) = QuillbrookProcess.Run(
            "run", "--headless", "--debug", "--seconds", "90", "--launch-file", launch, "--host-profile", profile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", Path.Combine(output, "result.json"), "--log-file", Path.Combine(output, "run.log"),
            "--set", "RecordServiceAddress=" + server.RecordAddress!.ToString().TrimEnd('/'));

        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "result.json"))))
        {
            Assert.Contains(doc.RootElement.GetProperty("gameOverWithResult").GetInt32(), new[] { 0, 1, 2 });
        }

        // The masks had work to do: the record query carried the token and the log says so, masked.
        var log = File.ReadAllText(Path.Combine(output, "run.log"));
        Assert.Contains("checkStatus?battleId=", log);
        var sign = MatchSign.Compute(DevDefaults.SignSecret, 5150, 900, 0);
        // The users file and the host profile hold the token as input, so they are left out; the
        // launch file holds neither secret and is searched too.
        var produced = Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Where(f => f != users && f != profile).ToList();
        // Guards against an empty search: the run must have written its Lua files under the data
        // directory.
        Assert.Contains(produced, f => f.Contains(Path.Combine("data", "Lua"), StringComparison.Ordinal));
        // Decoding replaces invalid bytes instead of throwing, so binary files such as the
        // database can be searched for plain text as well.
        var texts = produced.Select(f => (f, Encoding.UTF8.GetString(File.ReadAllBytes(f))))
            .Append(("stdout", stdout)).Append(("stderr", stderr)).Append(("server log", serverLog.ToString()));
        foreach (var (name, text) in texts)
        {
            Assert.False(text.Contains(Token, StringComparison.Ordinal), name + " holds the token");
            Assert.False(text.Contains(sign, StringComparison.OrdinalIgnoreCase), name + " holds the signature");
        }
    }
}
