using Quillbrook.Engine.Logging;

namespace Quillbrook.Shell.Dev;

/// <summary>
/// Keeps the last log lines for the error overlay and spots the script errors the Lua runtime only logs
/// (callbacks, frame events and their handlers), handing them to <see cref="ScriptErrorLogged"/>.
/// </summary>
public sealed class RecentLogSink(int capacity = 12) : ILogSink
{
    private static readonly string[] ScriptErrorPrefixes =
    [
        "Lua callback error: ", "Lua frame event error: ", "UpdateBeat: ", "LateUpdateBeat: ", "FixedUpdateBeat: ",
    ];

    private readonly Queue<string> _lines = new();

    /// <summary>Called with (source, error text) for each script error seen in the log; main thread.</summary>
    public Action<string, string>? ScriptErrorLogged { get; set; }

    /// <summary>The last lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Enqueue(Log.LevelWord(level) + " " + LogLine.OneLine(message));
            while (_lines.Count > capacity)
            {
                _lines.Dequeue();
            }
        }

        if (level != LogLevel.Error)
        {
            return;
        }

        foreach (var prefix in ScriptErrorPrefixes)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                ScriptErrorLogged?.Invoke(prefix.TrimEnd(' ', ':').Replace("Lua ", string.Empty, StringComparison.Ordinal), message[prefix.Length..]);
                return;
            }
        }
    }
}
