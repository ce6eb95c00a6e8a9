using System.Text;
using System.Text.RegularExpressions;

namespace Quillbrook.Shell.Dev;

/// <summary>One script error as the overlay shows it: where it came from, the message, chunk and line, traceback, recent log.</summary>
public sealed partial class ScriptError
{
    /// <summary>Splits the runtime's error text ("chunk:line: message" and a "stack traceback:" part).</summary>
    public ScriptError(string source, string error, IReadOnlyList<string> recentLog)
    {
        Source = source;
        int tb = error.IndexOf("stack traceback:", StringComparison.Ordinal);
        Message = (tb < 0 ? error : error[..tb]).Trim();
        Traceback = tb < 0 ? string.Empty : error[tb..].Trim();
        var at = ChunkLine().Match(Message);
        if (at.Success)
        {
            Chunk = at.Groups[1].Value;
            Line = int.Parse(at.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }

        RecentLog = recentLog;
    }

    /// <summary>What ran the script: "DoFile", a called function's name, "callback", "UpdateBeat", ...</summary>
    public string Source { get; }

    /// <summary>The error message, with its chunk and line when the runtime gave them.</summary>
    public string Message { get; }

    /// <summary>The chunk (script) name, or null.</summary>
    public string? Chunk { get; }

    /// <summary>The line in the chunk, or 0.</summary>
    public int Line { get; }

    /// <summary>The Lua traceback, or empty.</summary>
    public string Traceback { get; }

    /// <summary>The last log lines before the error.</summary>
    public IReadOnlyList<string> RecentLog { get; }

    /// <summary>The whole report as plain text (what the copy key puts on the clipboard).</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("Script error in ").Append(Source);
            if (Chunk is not null)
            {
                sb.Append(" at ").Append(Chunk).Append(':').Append(Line);
            }

            sb.Append('\n').Append(Message).Append('\n');
            if (Traceback.Length > 0)
            {
                sb.Append('\n').Append(Traceback).Append('\n');
            }

            if (RecentLog.Count > 0)
            {
                sb.Append("\nlast log lines:\n");
                foreach (var line in RecentLog)
                {
                    sb.Append(line).Append('\n');
                }
            }

            return sb.ToString();
        }
    }

    [GeneratedRegex(@"^\[?([^\s:\]]+(?:\.lua)?)\]?:(\d+):")]
    private static partial Regex ChunkLine();
}
