using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.DevServer;
using Quillbrook.Engine;
using Quillbrook.Engine.Host;
using Quillbrook.Shell;
using Quillbrook.Shell.Scripting;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>
/// The shell booted headless from its boot scene, as user 1001, in a battle against the development server's bot on
/// loopback: the same systems a real run has (host, boot scene, windows, network, Lua package).
/// </summary>
public sealed class ShellBattle : IDisposable
{
    public const int Uid = 1001;
    public const int GameId = 7;

    // A battle package's script: a per-frame tick in Lua, the opponent's score shown on a counter, one score
    // reported on every server-time step.
    private const string Script = """
        Main = { opponent = 0, ticks = 0, elapsed = 0 }
        local root = GameRoot.Instance

        function Main.UpdateScore(gameId, score, status, msg)
            Main.opponent = score
            if Main.OnScore then Main.OnScore(score) end
        end

        function Main.SetUpScoreCount(ticks)
            Main.ticks = ticks
            root:ReqUpdateScore(ticks * 10, ticks, 1)
        end

        function Main.SetHasTime(seconds) end
        function Main.Over() end

        local Game = { elapsed = 0 }
        function Game.Tick(self, dt)
            self.elapsed = self.elapsed + dt
        end
        UpdateBeat:Add(Game.Tick, Game)
        """;

    private readonly string _dir;

    private ShellBattle(string dir, DevServerHost server, DesktopHost host, GameEngine engine)
    {
        _dir = dir;
        Server = server;
        Host = host;
        Engine = engine;
    }

    public DevServerHost Server { get; }

    public DesktopHost Host { get; }

    public GameEngine Engine { get; }

    /// <summary>Starts a server whose battles last <paramref name="battleSeconds"/>, boots the shell and waits until the game runs.</summary>
    /// <remarks>With <paramref name="opponent"/> the server has no bot: the callback plays the other side (it is started
    /// before the shell boots and may run for the whole battle).</remarks>
    /// <remarks>With <paramref name="packageSource"/> (a package source folder, e.g. the demo's samples/battle-bubbles) the
    /// battle plays that package instead of the small built-in script.</remarks>
    public static async Task<ShellBattle> StartAsync(int battleSeconds = 3600, string? script = null, Func<DevServerHost, Task>? opponent = null, string? packageSource = null)
    {
        var dir = Directory.CreateTempSubdirectory("qb-bench-").FullName;
        var server = await DevServerHost.StartAsync(
            new DevServerOptions
            {
                Port = 0,
                RecordPort = 0,
                BotAfter = opponent is null ? 0.1 : null,
                DatabasePath = Path.Combine(dir, "records.sqlite"),
                BattleSeconds = battleSeconds,
                StartLeadMs = 100,
            },
            ServerLog.Null);

        var src = packageSource ?? Path.Combine(dir, "src");
        if (packageSource is null)
        {
            Write(src, "package.json", $$"""{"gameId":{{GameId}},"scene":"Game","main":"Main","version":1}""");
            Write(src, "scene/Game.scene.json", """{ "name": "Game", "objects": [] }""");
            Write(src, "lua/Main.lua", script ?? Script);
        }

        var package = Path.Combine(dir, "game") + "/";
        PackageBuilder.Build(src, package);
        var gameId = PackageManifest.Read(Path.Combine(src, "package.json")).GameId;

        GameRoot.ResetRun();
        ShellSettings.Current = new ShellSettings { RecordServiceAddress = server.RecordAddress!.GetLeftPart(UriPartial.Authority) };
        GameRoot.androidPackageName = ShellSettings.Current.HostPackageId;
        var bridge = new HostBridge();
        HostBridge.Current = bridge;
        var profile = new HostProfile
        {
            Token = "dev-token-1001",
            UserInfo = JsonNode.Parse($$"""{"uid":{{Uid}},"userName":"晴川","gender":2,"avatar":"","status":1}"""),
        };
        var launch = new JsonObject
        {
            ["gameAssetsPath"] = package,
            ["sign"] = MatchSign.Compute(DevDefaults.SignSecret, Uid, gameId, 0),
            ["gameType"] = 0,
            ["ip"] = "127.0.0.1",
            ["port"] = server.Port,
            ["versionCode"] = 7,
        }.ToJsonString();
        _ = opponent?.Invoke(server);
        var host = new DesktopHost(profile, launch, ShellSettings.Current.HostPackageId);
        host.Attach(bridge);
        var engine = BootEngine.Create(headless: true, Path.Combine(dir, "data"));
        BootEngine.LoadBootScene(engine);
        var battle = new ShellBattle(dir, server, host, engine);
        battle.Until(() => GameRoot.gameStatus == GameStatus.inGameing, "the battle's game to start");
        return battle;
    }

    /// <summary>One frame as a run has it: the host's due answers, then the engine's frame.</summary>
    public void Frame(double seconds = 1.0 / 60) => BootEngine.Frame(Engine, Host, seconds);

    /// <summary>Runs frames in real time until the condition holds (at most a minute).</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"timed out waiting for {what}; state {GameRoot.gameStatus}");
            }

            Frame();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        GameRoot.ResetRun();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
