/*
 * Declares the `server` verb and keeps the development server running until it is cancelled. The
 * action first settles which process does the work: ServerGc may start this executable again as a
 * child, and the parent then only waits for it. The process that goes on loads the shell settings,
 * merges them with the command line into DevServerOptions and calls RunAsync. RunAsync checks the
 * options through Problem, starts the host and waits for cancellation. Unreadable settings give
 * exit code 2, bad options or a failed start give 1, and a requested stop gives 0.
 */
using System.CommandLine;
using System.Globalization;
using Quillbrook.DevServer;
using Quillbrook.Shell;

namespace Quillbrook.App.Commands;

/// <summary>`quillbrook server`: the development battle server and battle-record service.</summary>
public static class ServerCommand
{
    public static Command Create()
    {
        var host = new Option<string>("--host") { Description = "Address to bind (numeric IP, or localhost)", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "Battle server TCP port (0 picks a free one)", DefaultValueFactory = _ => 9080 };
        var recordPort = new Option<int>("--record-port") { Description = "Battle-record HTTP port (0 picks a free one, -1 runs none)", DefaultValueFactory = _ => 9081 };
        // Nullable so that "not given" stays distinct from 0: null passes the check in Problem and
        // reaches the server as null, while 0 is a valid wait.
        var botAfter = new Option<double?>("--bot-after") { Description = "Seconds a lone player waits before a bot is matched" };
        var faults = new Option<string>("--faults") { Description = "Faults to inject, e.g. seed=3,drop-settle=0.5,split=3/20 (see docs/protocol.md)", DefaultValueFactory = _ => "" };
        var users = new Option<string?>("--users") { Description = "JSON user table: token -> {uid, userName, gender, avatar, trophyNum, ticketNum, goldNum}" };
        var open = new Option<bool>("--open") { Description = "Admit any non-empty token as a guest" };
        var secret = new Option<string?>("--sign-secret") { Description = "Secret the match signature is checked with (default: the SignSecret setting)" };
        var db = new Option<string?>("--db") { Description = "SQLite file of battle records and assets (default: devserver.sqlite in the data directory)" };
        var dataDir = SettingsOptions.DataDir();
        var seconds = new Option<int>("--battle-seconds") { Description = "Length of a battle", DefaultValueFactory = _ => 60 };
        var grace = new Option<double>("--grace-seconds") { Description = "Settlement window after the battle time", DefaultValueFactory = _ => 10 };
        var cert = new Option<string?>("--cert") { Description = "Certificate for HTTPS on the record service (PEM or PFX)" };
        var certKey = new Option<string?>("--cert-key") { Description = "Key file of a PEM certificate, or the password of a PFX" };
        // Has no default here because the fallback is a setting, and settings are loaded only once
        // the action runs.
        var maxBody = new Option<int?>("--max-body") { Description = "Largest packet body accepted, in bytes (default: the MaxBodyLength setting)" };
        var verbose = new Option<bool>("--verbose") { Description = "Log every packet (tokens and signatures masked)" };
        var maxConnections = new Option<int>("--max-connections") { Description = "Most connections open at once (also kept within the descriptor limit)", DefaultValueFactory = _ => 512 };
        var loginSeconds = new Option<double>("--login-seconds") { Description = "Seconds a connection may stay without a login", DefaultValueFactory = _ => 15 };
        var idleSeconds = new Option<double>("--idle-seconds") { Description = "Seconds a connection may stay without sending anything", DefaultValueFactory = _ => 60 };
        var stats = new Option<double?>("--stats-seconds") { Description = "Log packets, collections and their pauses, and the thread pool every this many seconds" };
        var command = new Command("server", "Run the development battle server and battle-record service")
        {
            host, port, recordPort, botAfter, faults, users, open, secret, db, dataDir, seconds, grace, cert, certKey, maxBody, verbose,
            maxConnections, loginSeconds, idleSeconds, stats,
        };
        command.SetAction((result, cancel) =>
        {
            // Must stay the first step, so that a parent which hands over never loads settings or
            // binds ports itself. The child is started with DOTNET_gcServer set, so ShouldRestart
            // is false there and it cannot restart again.
            if (ServerGc.ShouldRestart())
            {
                return ServerGc.RunChildAsync(cancel);
            }

            // False means the parent ended before the child had tied its life to it, so the child
            // stops instead of running on alone. A process that ServerGc did not start has no
            // parent variable and passes.
            if (!ServerGc.FollowParent())
            {
                return Task.FromResult(1);
            }

            DevServerHost.PreferInlineSocketCompletions();
            // One folder serves both the settings and the default database path, so --data-dir
            // moves the two together.
            var dir = result.GetValue(dataDir) ?? SettingsOptions.DefaultDataDirectory();
            ShellSettings settings;
            try
            {
                // Loaded before the options are built, because the signing secret, the body limit
                // and the debug users can come from the settings.
                settings = ShellSettings.Load(dir, SettingsOptions.Overrides(result));
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine("server: " + e.Message);
                return Task.FromResult(2);
            }

            // A command-line value wins over its setting: --max-body 4096 is used whatever
            // MaxBodyLength says. ExtraUsers is keyed by token; DebugUsers drops blank tokens and
            // keeps one entry for each repeated token, since ToDictionary throws on a duplicate
            // key. The entry whose id equals DebugUser.uid gets that user's full profile, and the
            // others get a generated name with 20 tickets and 200 gold.
            var options = new DevServerOptions
            {
                Host = result.GetValue(host)!,
                Port = result.GetValue(port),
                RecordPort = result.GetValue(recordPort),
                BotAfter = result.GetValue(botAfter),
                Faults = result.GetValue(faults) ?? "",
                UsersFile = result.GetValue(users),
                ExtraUsers = DebugUsers(settings),
                Open = result.GetValue(open),
                SignSecret = result.GetValue(secret) ?? settings.SignSecret,
                DatabasePath = result.GetValue(db) ?? Path.Combine(dir, "devserver.sqlite"),
                BattleSeconds = result.GetValue(seconds),
                GraceSeconds = result.GetValue(grace),
                CertificatePath = result.GetValue(cert),
                CertificateKey = result.GetValue(certKey),
                MaxBodyLength = result.GetValue(maxBody) ?? settings.MaxBodyLength,
                Verbose = result.GetValue(verbose),
                MaxConnections = result.GetValue(maxConnections),
                LoginSeconds = result.GetValue(loginSeconds),
                IdleSeconds = result.GetValue(idleSeconds),
                StatsSeconds = result.GetValue(stats),
            };
            return RunAsync(options, cancel);
        });
        return command;
    }

    /// <summary>Runs the server until <paramref name="cancel"/> fires; bad options give exit code 1 with the reason.</summary>
    public static async Task<int> RunAsync(DevServerOptions options, CancellationToken cancel)
    {
        // Runs before StartAsync, so a value out of range is reported by its option name and
        // nothing has been started that would need disposing.
        if (Problem(options) is { } problem)
        {
            Console.Error.WriteLine("server: " + problem);
            return 1;
        }

        DevServerHost server;
        try
        {
            // The exception types listed in the filter below are reported as one line with exit
            // code 1, for example a SocketException for an address that cannot be bound. Other
            // types pass through to the caller with their stack trace.
            server = await DevServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException
            or System.Net.Sockets.SocketException or System.Security.Cryptography.CryptographicException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("server: " + e.Message);
            return 1;
        }

        // Disposal happens when this block is left, after the stopping line is logged, so the log
        // is still usable in the catch below.
        await using (server)
        {
            server.Log.Info($"process {Environment.ProcessId}, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} garbage collector");
            try
            {
                // The infinite delay can end only through the token, and it does so by throwing.
                // The exception is therefore the normal way out, and the method goes on to return
                // 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // What the collector cost this run: the load bench reads it back beside its latency figures.
                server.Log.Info($"stopping; collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
            }
        }

        return 0;
    }

    // The shell's debug users (DebugTokens, DebugUser) can log in, so `run` meets `server` out of the box.
    private static Dictionary<string, DevUser> DebugUsers(ShellSettings settings) =>
        settings.DebugTokens.Where(t => !string.IsNullOrEmpty(t.Value)).DistinctBy(t => t.Value).ToDictionary(
            t => t.Value,
            t => t.Key == settings.DebugUser.uid
                ? new DevUser
                {
                    uid = t.Key,
                    userName = settings.DebugUser.userName,
                    gender = settings.DebugUser.gender,
                    avatar = settings.DebugUser.avatar,
                    trophyNum = settings.DebugUser.trophyNum,
                    ticketNum = settings.DebugUser.ticketNum,
                    goldNum = settings.DebugUser.goldNum,
                }
                : new DevUser { uid = t.Key, userName = "Debug " + t.Key.ToString(CultureInfo.InvariantCulture), ticketNum = 20, goldNum = 200 });

    /// <summary>
    /// Returns the message for the first rule broken, in the order written, or null when the
    /// options are usable. Port 0 passes as "pick a free one"; RecordPort also allows -1 for "no
    /// record service", so -1 passes and -2 fails. The nullable BotAfter and StatsSeconds are
    /// tested with `is &lt;`, which is false for null, so leaving them out is valid, whereas a
    /// StatsSeconds of 0.05 is refused.
    /// </summary>
    private static string? Problem(DevServerOptions o) =>
        o.Port is < 0 or > 65535 ? $"--port {o.Port} is not a port"
        : o.RecordPort is < -1 or > 65535 ? $"--record-port {o.RecordPort} is not a port"
        : o.BattleSeconds < 1 ? "--battle-seconds must be at least 1"
        : o.GraceSeconds < 0 ? "--grace-seconds must not be negative"
        : o.BotAfter is < 0 ? "--bot-after must not be negative"
        : o.MaxBodyLength < 1024 ? "--max-body must be at least 1024"
        : o.MaxConnections < 1 ? "--max-connections must be at least 1"
        : o.LoginSeconds <= 0 ? "--login-seconds must be positive"
        : o.IdleSeconds <= 0 ? "--idle-seconds must be positive"
        : o.StatsSeconds is < 0.1 ? "--stats-seconds must be at least 0.1"
        : string.IsNullOrEmpty(o.SignSecret) ? "--sign-secret must not be empty"
        : null;
}
