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

    private const int MaxLineLength = 240;
    private readonly List<(string Line, int Count)> _lines = [];

    /// <summary>Called with (source, error text) for each script error seen in the log; main thread.</summary>
    public Action<string, string>? ScriptErrorLogged { get; set; }

    /// <summary>The last lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.Select(l => l.Count > 1 ? l.Line + " (x" + l.Count + ")" : l.Line).ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            // A script error raised every frame would fill the tail with one line: count repeats instead.
            // The overlay shows the error itself with its traceback; here a line is enough.
            int nl = message.IndexOfAny(['\r', '\n']);
            var line = Log.LevelWord(level) + " " + (nl < 0 ? message : message[..nl] + " ...");
            if (line.Length > MaxLineLength)
            {
                line = line[..MaxLineLength] + "...";
            }

            if (_lines.Count > 0 && _lines[^1].Line == line)
            {
                _lines[^1] = (line, _lines[^1].Count + 1);
            }
            else
            {
                _lines.Add((line, 1));
                if (_lines.Count > capacity)
                {
                    _lines.RemoveAt(0);
                }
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
