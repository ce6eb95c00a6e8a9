namespace Quillbrook.DevServer;

/// <summary>The whole development server: battle server, record service and their store, started together.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly DevServerOptions _options;
    private readonly UserTable _users;
    private readonly RecordStore _store;
    private readonly Func<long> _clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private readonly SemaphoreSlim _restartGate = new(1, 1);
    private BattleServer _battle;
    private RecordService? _records;

    private DevServerHost(DevServerOptions options, UserTable users, RecordStore store, ServerLog log, BattleServer battle)
    {
        _options = options;
        _users = users;
        _store = store;
        Log = log;
        _battle = battle;
    }

    public ServerLog Log { get; }

    /// <summary>The battle server's TCP port.</summary>
    public int Port => _battle.Port;

    /// <summary>Scheme, host and port of the record service; null when it is not running.</summary>
    public Uri? RecordAddress => _records?.Address;

    /// <summary>Open battle connections right now.</summary>
    public int ConnectionCount => _battle.ConnectionCount;

    /// <summary>Lets socket completions run on the runtime's socket threads instead of hopping to the pool.</summary>
    /// <remarks>The server's handlers are short and never wait, so this trims relay latency; it only takes
    /// effect when called before the process makes its first socket.</remarks>
    public static void PreferInlineSocketCompletions()
    {
        const string name = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
        if (Environment.GetEnvironmentVariable(name) is null)
        {
            Environment.SetEnvironmentVariable(name, "1");
        }
    }

    /// <summary>Starts both listeners; battles a previous run left open are closed as interrupted first.</summary>
    /// <exception cref="FormatException">A bad host or fault list.</exception>
    /// <exception cref="InvalidDataException">A bad user table.</exception>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, ServerLog? log = null)
    {
        log ??= new ServerLog(Console.Out);
        var faults = FaultPlan.Parse(options.Faults);
        var users = options.UsersFile is not null
            ? UserTable.Load(options.UsersFile, options.Open)
            : new UserTable(UserTable.BuiltIn.Concat(options.ExtraUsers ?? new Dictionary<string, DevUser>()).DistinctBy(u => u.Key).ToDictionary(), options.Open);
        var store = new RecordStore(options.DatabasePath);
        try
        {
            var interrupted = store.CloseInterrupted();
            if (interrupted > 0)
            {
                log.Info($"{interrupted} battle(s) of an earlier run closed as interrupted");
            }

            DevServerHost? host = null;
            var battle = new BattleServer(options, faults, users, store, log, () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), options.Port, () => _ = host!.RestartAsync());
            host = new DevServerHost(options, users, store, log, battle);
            battle.Start();
            if (options.RecordPort >= 0)
            {
                host._records = await RecordService.StartAsync(options, users, store, log, host._clock).ConfigureAwait(false);
            }

            log.Info($"battle server on {options.Host}:{host.Port}" + (host.RecordAddress is { } r ? $", record service on {r}" : "") + (faults.Any ? $", faults: {options.Faults}" : ""));
            return host;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Drops every connection and all battle state held in memory, then listens again on the same port.</summary>
    /// <remarks>Records in the store stay; battles that were running are closed as interrupted.</remarks>
    public async Task RestartAsync()
    {
        await _restartGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var port = _battle.Port;
            await _battle.DisposeAsync().ConfigureAwait(false);
            _store.CloseInterrupted();
            var faults = FaultPlan.Parse(_options.Faults) with { RestartAfter = 0 };
            _battle = new BattleServer(_options, faults, _users, _store, Log, _clock, port, null);
            _battle.Start();
            Log.Info($"battle server restarted on port {port}");
        }
        finally
        {
            _restartGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _battle.DisposeAsync().ConfigureAwait(false);
        if (_records is not null)
        {
            await _records.DisposeAsync().ConfigureAwait(false);
        }

        _store.Dispose();
        _restartGate.Dispose();
    }
}
