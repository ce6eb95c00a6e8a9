using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quillbrook.DevServer;
using Quillbrook.Shell.Scripting;
using Quillbrook.TestSupport;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>
/// Two <c>quillbrook-player run --headless</c> processes play one battle against each other on an in-test development
/// server, with a small battle package whose script reports scores, ends the game and presses the result
/// window's close button. Each result file must report what the server recorded.
/// </summary>
public sealed partial class BattleEndToEndTests : IDisposable
{
    // The script of the duel package: a score on every server-time step, the end after six steps, and the close
    // button pressed once the result has been revealed. The score stops growing at the sixth step, so the last
    // scores (six steps each) do not depend on how far a slow run lags behind: a run reaches the end on a late,
    // higher step count when its server-time replies come in late.
    private const string DuelScript = """
        Main = {}
        local root = GameRoot.Instance
        local Duel = { elapsed = 0, closeAt = nil, ended = false }

        function Main.UpdateScore(gameId, score, status, msg)
            print("duel: opponent score " .. score)
        end

        function Main.SetUpScoreCount(ticks)
            root:ReqUpdateScore(math.min(ticks, 6) * MULTIPLIER, ticks, 1)
            if ticks >= 6 and not Duel.ended then
                Duel.ended = true
                root:SendGameOverMsg("0")
            end
        end

        function Main.SetHasTime(seconds) end

        function Main.Over()
            Duel.closeAt = Duel.elapsed + 4
        end

        function Duel.Tick(self, dt)
            self.elapsed = self.elapsed + dt
            if self.closeAt and self.elapsed >= self.closeAt then
                self.closeAt = nil
                SceneObject.Find("GameRoot/GameOverWnd/RewardPanel/Move3/CloseBtn"):GetComponent("Button"):Click()
            end
        end

        UpdateBeat:Add(Duel.Tick, Duel)
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("qb-duel-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("drop-settle=1")] // the results come through the record service
    public async Task TwoRunsPlayABattleAndEachReportsTheServersRecord(string faults)
    {
        var settled = new TaskCompletionSource<(int Winner, int A, int B)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new ServerLog(TextWriter.Null);
        log.LineWritten += line =>
        {
            var m = SettledLine().Match(line);
            if (m.Success)
            {
                settled.TrySetResult((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value)));
            }
        };
        await using var server = await DevServerHost.StartAsync(
            new DevServerOptions { Port = 0, RecordPort = 0, Faults = faults, BattleSeconds = 30, StartLeadMs = 200, DatabasePath = Path.Combine(_dir, "records.db") },
            log);

        var first = Task.Run(() => Play("dev-token-1001", 1001, multiplier: 7, server));
        var second = Task.Run(() => Play("dev-token-1002", 1002, multiplier: 5, server));
        var results = await Task.WhenAll(first, second);

        var record = await settled.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal((1001, 42, 30), record); // six steps of seven points beat six of five
        foreach (var (uid, result, runLog) in results)
        {
            Assert.True(result["finished"]!.GetValue<bool>(), runLog);
            var expected = record.Winner == uid ? 1 : record.Winner == -2 ? 0 : 2;
            Assert.Equal(expected, result["gameOverWithResult"]!.GetValue<int>());
            Assert.Contains("duel: opponent score", runLog);
            Assert.Equal(faults != "", runLog.Contains("/battle/record/checkStatus?battleId="));
        }
    }

    private (int Uid, JsonNode Result, string Log) Play(string token, int uid, int multiplier, DevServerHost server)
    {
        var dir = Path.Combine(_dir, "u" + uid);
        var package = Pack(dir, multiplier);
        var profile = Path.Combine(dir, "profile.json");
        File.WriteAllText(profile, new JsonObject
        {
            ["token"] = token,
            ["debug"] = true,
            ["userInfo"] = new JsonObject { ["uid"] = uid, ["userName"] = "P" + uid, ["gender"] = 1, ["status"] = 1 },
        }.ToJsonString());
        var launch = new JsonObject
        {
            ["gameAssetsPath"] = package,
            ["sign"] = MatchSign.Compute(DevDefaults.SignSecret, uid, GameId, 0),
            ["gameType"] = 0,
            ["ip"] = "127.0.0.1",
            ["port"] = server.Port,
            ["versionCode"] = 1,
        }.ToJsonString();
        var launchFile = Path.Combine(dir, "launch.json");
        File.WriteAllText(launchFile, launch);
        var resultFile = Path.Combine(dir, "result.json");
        var logFile = Path.Combine(dir, "run.log");
        var (code, output, error) = QuillbrookProcess.RunPlayer(
            "run", "--headless", "--seconds", "60", "--launch-file", launchFile, "--host-profile", profile,
            "--data-dir", Path.Combine(dir, "data"), "--result-file", resultFile, "--log-file", logFile,
            "--set", "RecordServiceAddress=" + server.RecordAddress!.GetLeftPart(UriPartial.Authority));
        Assert.True(File.Exists(resultFile), $"exit {code}: {error}\n{output}");
        return (uid, JsonNode.Parse(File.ReadAllText(resultFile))!, File.ReadAllText(logFile));
    }

    private const int GameId = 12;

    private static string Pack(string dir, int multiplier)
    {
        var src = Path.Combine(dir, "duel-src");
        Directory.CreateDirectory(Path.Combine(src, "scene"));
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        File.WriteAllText(Path.Combine(src, "package.json"), JsonSerializer.Serialize(new { gameId = GameId, scene = "Duel", main = "Main", version = 1 }));
        File.WriteAllText(Path.Combine(src, "scene", "Duel.scene.json"), """{ "objects": [ { "name": "Duel" } ] }""");
        File.WriteAllText(Path.Combine(src, "lua", "Main.lua"), DuelScript.Replace("MULTIPLIER", multiplier.ToString()));
        var output = Path.Combine(dir, "game") + "/";
        PackageBuilder.Build(src, output);
        return output;
    }

    [GeneratedRegex(@"settled, winner (-?\d+), (\d+):(\d+)")]
    private static partial Regex SettledLine();
}
