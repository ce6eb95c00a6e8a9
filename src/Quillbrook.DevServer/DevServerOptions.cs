using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>Everything the development server can be told on start.</summary>
public sealed record DevServerOptions
{
    /// <summary>Address both listeners bind to; loopback unless told otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Battle server TCP port; 0 picks a free one.</summary>
    public int Port { get; init; } = 9080;

    /// <summary>Battle-record HTTP port; 0 picks a free one, -1 runs no record service.</summary>
    public int RecordPort { get; init; } = 9081;

    /// <summary>Seconds a lone waiting player waits before a bot is matched; null means never.</summary>
    public double? BotAfter { get; init; }

    /// <summary>Faults to inject (see <see cref="FaultPlan.Parse"/>); empty for none.</summary>
    public string Faults { get; init; } = "";

    /// <summary>JSON user table (token → user); null uses the built-in development users.</summary>
    public string? UsersFile { get; init; }

    /// <summary>Users served besides the built-in ones when no table file is given (token → user).</summary>
    public IReadOnlyDictionary<string, DevUser>? ExtraUsers { get; init; }

    /// <summary>Admit any non-empty token as a guest.</summary>
    public bool Open { get; init; }

    /// <summary>The secret match signatures are checked with.</summary>
    public string SignSecret { get; init; } = DevDefaults.SignSecret;

    /// <summary>SQLite file of the battle records; null keeps them in memory for this run only.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Length of a battle in seconds (the "totalTime" of the all-ready message).</summary>
    public int BattleSeconds { get; init; } = 60;

    /// <summary>Seconds after the battle's end within which settlement may still be asked.</summary>
    public double GraceSeconds { get; init; } = 10;

    /// <summary>How far ahead of the server clock the start time is set, in milliseconds.</summary>
    public int StartLeadMs { get; init; } = 3000;

    /// <summary>Seconds a matched room waits for both players to be ready before it is dropped.</summary>
    public double ReadySeconds { get; init; } = 120;

    /// <summary>Game types a signature may be made for.</summary>
    public IReadOnlyList<int> GameTypes { get; init; } = [0, 1, 2];

    /// <summary>PEM or PFX certificate for HTTPS on the record service; null serves plain HTTP.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>Password of a PFX certificate, or the key file of a PEM one.</summary>
    public string? CertificateKey { get; init; }

    /// <summary>Largest packet body accepted from a client.</summary>
    public int MaxBodyLength { get; init; } = DevDefaults.MaxBodyLength;

    /// <summary>Seconds a connection may stay without an accepted login before it is closed.</summary>
    public double LoginSeconds { get; init; } = 15;

    /// <summary>Seconds a connection may stay without sending a packet before it is closed (clients ask the time every 2.5 s).</summary>
    public double IdleSeconds { get; init; } = 60;

    /// <summary>Most connections open at once; one more is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; init; } = 512;

    /// <summary>Most bytes waiting to be written to one connection; a client that lets more pile up is dropped (4 MiB).</summary>
    public int MaxSendQueueBytes { get; init; } = 4 << 20;

    /// <summary>Seconds between statistics lines in the log (packets, collections and their pauses, the thread pool); null for none.</summary>
    public double? StatsSeconds { get; init; }

    /// <summary>Write one log line per received packet (bodies with tokens masked).</summary>
    public bool Verbose { get; init; }
}
