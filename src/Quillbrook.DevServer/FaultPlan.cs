using System.Globalization;

namespace Quillbrook.DevServer;

/// <summary>The faults a test asks the server to inject; parsed from "name=value,name=value".</summary>
/// <remarks>
/// Every random choice comes from a generator seeded with <see cref="Seed"/> and the connection's
/// ordinal, so the same run of packets meets the same faults.
/// </remarks>
public sealed record FaultPlan
{
    /// <summary>No faults at all.</summary>
    public static FaultPlan None { get; } = new();

    public int Seed { get; init; } = 1;

    /// <summary>Share (0 to 1) of settlement replies (20082, 20083, 20084) that are never sent.</summary>
    public double DropSettle { get; init; }

    /// <summary>Milliseconds every packet waits before it is written.</summary>
    public int DelayMs { get; init; }

    /// <summary>Pieces each packet is written in (1 = whole).</summary>
    public int SplitPieces { get; init; } = 1;

    /// <summary>Pause between the pieces of a split packet, in milliseconds.</summary>
    public int SplitPauseMs { get; init; }

    /// <summary>Close a connection once it has been sent this many packets (0 = never).</summary>
    public int CloseAfter { get; init; }

    /// <summary>After this many packets to a connection, send it one packet whose body is not JSON (0 = never).</summary>
    public int GarbageAfter { get; init; }

    /// <summary>After this many packets to a connection, send it a header announcing 2^31−1 body bytes (0 = never).</summary>
    public int OversizeAfter { get; init; }

    /// <summary>After this many packets to a connection, send it a header announcing a body of −1 bytes (0 = never).</summary>
    public int NegativeAfter { get; init; }

    /// <summary>Answer only this many time requests per connection (-1 = all).</summary>
    public int TimeReplies { get; init; } = -1;

    /// <summary>Restart the battle server once it has received this many packets (0 = never).</summary>
    public int RestartAfter { get; init; }

    /// <summary>After this many packets to a connection, flood it with small packets, a thousand a write (0 = never).</summary>
    public int FloodAfter { get; init; }

    /// <summary>Write nothing more once this many packets went to a connection (-1 = never; 0 = a silent server).</summary>
    public int MuteAfter { get; init; } = -1;

    /// <summary>From this packet on (1 = the first), every packet to a connection is replaced by one whose body is not JSON (0 = never).</summary>
    public int GarbageFrom { get; init; }

    /// <summary>Write every packet one byte at a time, this many milliseconds apart (0 = off).</summary>
    public int DripMs { get; init; }

    /// <summary>Battle results (20082, 20084) carry a record that cannot be read: "malformed" (an array), "wrong-types" (texts for numbers), or null.</summary>
    public string? BadResults { get; init; }

    /// <summary>Write the packets of a connection in swapped pairs (the second of two before the first).</summary>
    public bool Swap { get; init; }

    /// <summary>True when a fault changes how, when or what packets are written.</summary>
    /// <remarks>Every fault but the few that act before a packet reaches the writer: a fault added later counts
    /// here unless it is named among those.</remarks>
    public bool ShapesWrites =>
        this with { Seed = None.Seed, DropSettle = None.DropSettle, SplitPauseMs = None.SplitPauseMs, TimeReplies = None.TimeReplies, RestartAfter = None.RestartAfter, BadResults = None.BadResults } != None;

    /// <summary>True when any fault is switched on.</summary>
    public bool Any => this with { Seed = None.Seed } != None;

    /// <summary>Reads a fault list such as "seed=3,drop-settle=0.5,split=3/20".</summary>
    /// <exception cref="FormatException">An unknown name or a value that does not parse.</exception>
    public static FaultPlan Parse(string? faults)
    {
        var plan = new FaultPlan();
        if (string.IsNullOrWhiteSpace(faults))
        {
            return plan;
        }

        foreach (var part in faults.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var name = (eq < 0 ? part : part[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : part[(eq + 1)..].Trim();
            plan = name switch
            {
                "seed" => plan with { Seed = Int(name, value) },
                "drop-settle" => plan with { DropSettle = Share(name, value) },
                "delay" => plan with { DelayMs = NonNegative(name, value) },
                "split" => ParseSplit(plan, value),
                "close-after" => plan with { CloseAfter = NonNegative(name, value) },
                "garbage-after" => plan with { GarbageAfter = NonNegative(name, value) },
                "oversize-after" => plan with { OversizeAfter = NonNegative(name, value) },
                "negative-after" => plan with { NegativeAfter = NonNegative(name, value) },
                "no-time-after" => plan with { TimeReplies = NonNegative(name, value) },
                "restart-after" => plan with { RestartAfter = NonNegative(name, value) },
                "flood-after" => plan with { FloodAfter = NonNegative(name, value) },
                "mute-after" => plan with { MuteAfter = NonNegative(name, value) },
                "garbage-from" => plan with { GarbageFrom = NonNegative(name, value) },
                "drip" => plan with { DripMs = NonNegative(name, value) },
                "bad-results" => plan with { BadResults = value is "malformed" or "wrong-types" ? value : throw new FormatException($"fault bad-results: \"{value}\" is not malformed or wrong-types") },
                "swap" => plan with { Swap = true },
                _ => throw new FormatException($"unknown fault \"{name}\" (known: seed, drop-settle, delay, split, close-after, garbage-after, oversize-after, negative-after, no-time-after, restart-after, flood-after, mute-after, garbage-from, drip, bad-results, swap)"),
            };
        }

        return plan;
    }

    /// <summary>The random source of one connection.</summary>
    public Random RandomFor(long connectionOrdinal) => new(unchecked((int)((Seed * 1_000_003L) + connectionOrdinal)));

    private static FaultPlan ParseSplit(FaultPlan plan, string value)
    {
        var pieces = value.Split('/', ':');
        var count = NonNegative("split", pieces[0]);
        if (count < 1)
        {
            throw new FormatException("fault split needs at least 1 piece");
        }

        return plan with { SplitPieces = count, SplitPauseMs = pieces.Length > 1 ? NonNegative("split", pieces[1]) : 10 };
    }

    private static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"fault {name}: \"{value}\" is not an integer");

    private static int NonNegative(string name, string value)
    {
        var v = Int(name, value);
        return v >= 0 ? v : throw new FormatException($"fault {name}: {v} is negative");
    }

    private static double Share(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 1
            ? v
            : throw new FormatException($"fault {name}: \"{value}\" is not a share between 0 and 1");
}
