using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.DevServer;
using Quillbrook.Shell.Tests.Scripting;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>
/// The shell booted headless from the boot scene against a development server on loopback, as user 1001.
/// Frames run on the manual clock while the server answers in real time, so waits pump frames until a
/// condition holds (with a generous limit) instead of counting on timing.
/// </summary>
public sealed class BattleHarness : IDisposable
{
    public const string Token = "dev-token-1001";
    public const int Uid = 1001;
    public const int GameId = 7;

    private BattleHarness(DevServerHost server, ShellHarness shell)
    {
        Server = server;
        Shell = shell;
    }

    public DevServerHost Server { get; }

    public ShellHarness Shell { get; }

    public GameRoot Root => Shell.Root;

    /// <summary>Starts a server (with a bot opponent after <paramref name="botAfter"/> seconds) and boots the shell on it.</summary>
    public static async Task<BattleHarness> StartAsync(
        double? botAfter = 0.2, int gameType = 0, string faults = "", Action<HostProfile>? profile = null, bool window = false)
    {
        var server = await DevServerHost.StartAsync(
            new DevServerOptions
            {
                Port = 0,
                RecordPort = 0,
                BotAfter = botAfter,
                Faults = faults,
                DatabasePath = Path.Combine(Path.GetTempPath(), "qb-battle-tests", Guid.NewGuid().ToString("N"), "records.sqlite"),
                BattleSeconds = 2,
                StartLeadMs = 100,
            },
            ServerLog.Null);
        var user = TestProfiles.User(p =>
        {
            p.Token = Token;
            p.UserInfo = JsonNode.Parse($$"""{"uid":{{Uid}},"userName":"晴川","gender":2,"avatar":"","status":1}""");
            profile?.Invoke(p);
        });
        var shell = window ? ShellHarness.CreateWindowed(user) : ShellHarness.Create(user);
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = server.RecordAddress!.GetLeftPart(UriPartial.Authority) };
        shell.WithPackage(GameId);
        var launch = new JsonObject
        {
            ["gameAssetsPath"] = shell.PackageDir,
            ["sign"] = MatchSign.Compute(DevDefaults.SignSecret, Uid, GameId, gameType),
            ["gameType"] = gameType,
            ["ip"] = "127.0.0.1",
            ["port"] = server.Port,
            ["versionCode"] = 7,
        }.ToJsonString();
        shell.Boot(launch);
        return new BattleHarness(server, shell);
    }

    /// <summary>
    /// Runs frames of <paramref name="seconds"/> until the condition holds; fails after the wall-clock limit. With
    /// <paramref name="realTime"/> the frames keep pace with the clock, as in a real run.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 1.0 / 60, double limitSeconds = 20, bool realTime = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"timed out waiting for {what}; state {GameRoot.gameStatus}");
            }

            Shell.Frames(1, seconds);
            Thread.Sleep(realTime ? (int)(seconds * 1000) : 1);
        }
    }

    public void Dispose()
    {
        Shell.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
