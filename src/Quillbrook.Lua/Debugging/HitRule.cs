using System.Globalization;

namespace Quillbrook.Lua.Debugging;

/// <summary>
/// A hit condition: "N" or "==N" stops at the N-th hit, "&gt;N", "&gt;=N", "&lt;N", "&lt;=N" compare,
/// "%N" stops at every N-th hit. An empty text stops at every hit.
/// </summary>
public readonly record struct HitRule(string Op, int Count)
{
    /// <summary>Reads the client's text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static HitRule Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }

        var t = text.Trim();
        string op = t.StartsWith(">=", StringComparison.Ordinal) || t.StartsWith("<=", StringComparison.Ordinal) || t.StartsWith("==", StringComparison.Ordinal)
            ? t[..2]
            : t[0] is '>' or '<' or '%' ? t[..1] : "==";
        var number = t.StartsWith(op, StringComparison.Ordinal) ? t[op.Length..].Trim() : t;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (op == "%" && n == 0))
        {
            throw new FormatException($"hit condition '{text}': expected N, ==N, >N, >=N, <N, <=N or %N with a whole number N");
        }

        return new HitRule(op, n);
    }

    /// <summary>True when a breakpoint with this rule stops at hit number <paramref name="hits"/>.</summary>
    public bool Stops(int hits) => Op switch
    {
        null => true,
        "==" => hits == Count,
        ">" => hits > Count,
        ">=" => hits >= Count,
        "<" => hits < Count,
        "<=" => hits <= Count,
        _ => hits % Count == 0,
    };
}
