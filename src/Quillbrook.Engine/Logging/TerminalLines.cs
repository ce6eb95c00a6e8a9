namespace Quillbrook.Engine.Logging;

/// <summary>
/// Log entries as a person reads them in a terminal: the level first, the continuation lines of a message indented
/// (a traceback stays readable), and an error already printed is not printed again. Its second copy gives one short
/// notice; the desktop tools count the rest and report the count when the run ends.
/// </summary>
public sealed class TerminalLines
{
    // Enough for every distinct error a run makes; past it errors simply print.
    private const int MaxRemembered = 1024;
    private readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);

    /// <summary>The text to print for an entry (no final line break), or null when nothing is printed.</summary>
    public string? Format(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (_errors)
            {
                if (_errors.TryGetValue(message, out var seen))
                {
                    _errors[message] = seen + 1;
                    return seen == 1 ? "ERROR (again; this error is not printed again) " + FirstLine(message) : null;
                }

                if (_errors.Count < MaxRemembered)
                {
                    _errors[message] = 1;
                }
            }
        }

        return Log.LevelWord(level) + " " + Indented(message);
    }

    /// <summary>The message with every line after the first indented by a tab.</summary>
    public static string Indented(string message) =>
        message.Contains('\n') || message.Contains('\r')
            ? message.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').TrimEnd('\n').Replace("\n", "\n\t", StringComparison.Ordinal)
            : message;

    private static string FirstLine(string message)
    {
        int nl = message.IndexOfAny(['\r', '\n']);
        return nl < 0 ? message : message[..nl] + " ...";
    }
}
