using System.Globalization;
using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell;
using Quillbrook.Shell.Dev;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Host;

/// <summary>
/// What the desktop tools print on standard error when a run ends: why it ended, in plain words (the closing
/// message and its meaning, a settled battle, a limit reached), a hint when a battle package had no server, and
/// the script errors of the run, each once with its Lua traceback and how often it was raised.
/// </summary>
public sealed class RunEndReport : IDisposable
{
    private const int MaxDistinctErrors = 64;
    private const int MaxPrintedErrors = 3;

    private readonly string _verb;
    private readonly RecentLogSink _logWatch;
    private readonly Action<string, string>? _previousObserver;
    private readonly List<RaisedError> _errors = [];
    private readonly SceneErrorSink _sceneErrors = new();

    /// <summary>Starts collecting the script errors of a run; <paramref name="verb"/> starts every printed line.</summary>
    public RunEndReport(string verb)
    {
        _verb = verb;
        _previousObserver = LuaSvc.ScriptErrorSeen;
        LuaSvc.ScriptErrorSeen = (source, text) =>
        {
            Note(source, text);
            _previousObserver?.Invoke(source, text);
        };

        // Errors the runtime only logs: callbacks, frame events and their handlers.
        _logWatch = new RecentLogSink(1) { ScriptErrorLogged = Note };
        Log.AddSink(_logWatch);
        Log.AddSink(_sceneErrors);
    }

    /// <summary>The first scene that failed to load in the run (the reader's message), or null.</summary>
    public string? SceneError => _sceneErrors.First;

    /// <summary>The script errors seen so far, each once, in the order first raised.</summary>
    public IReadOnlyList<RaisedError> Errors
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors];
            }
        }
    }

    /// <summary>The launch record the run used (for the battle hints), once known.</summary>
    public string? Launch { get; set; }

    /// <summary>Builds the whole report of a finished run.</summary>
    public string Describe(RunResult result, double seconds = 0)
    {
        var sb = new StringBuilder();
        var battle = BattleOf(Launch);
        sb.Append(_verb).Append(": the run ended: ").Append(Reason(result, seconds)).Append('\n');
        if (battle is { } b && b.GameId <= 1000)
        {
            if (result.GameRunErrors.Contains("IP地址为空"))
            {
                sb.Append(_verb).Append(": ").Append(NoServerHint(b.GameId)).Append('\n');
            }
            else if (!result.Finished && result.GameStatuses.Count > 0 && result.GameStatuses[^1] == nameof(GameStatus.inLogin))
            {
                sb.Append(_verb).Append(": the battle never got past the login: is a battle server listening at ")
                    .Append(b.Ip).Append(':').Append(b.Port.ToString(CultureInfo.InvariantCulture)).Append("? ")
                    .Append("Start one with `quillbrook server`, or play against the bot with `quillbrook demo --source DIR`.\n");
            }
        }

        if (SceneError is { } scene)
        {
            sb.Append(_verb).Append(": the scene did not load: ").Append(scene).Append('\n');
            if (Errors.Count > 0)
            {
                sb.Append(_verb).Append(": (script errors below may follow from it: the scene's objects do not exist)\n");
            }
        }

        AppendErrors(sb);
        return sb.ToString();
    }

    /// <summary>What to say when a battle package is started without a server.</summary>
    public static string NoServerHint(int gameId) =>
        $"this package is a battle (game id {gameId.ToString(CultureInfo.InvariantCulture)}, up to 1000 means a battle) and the run had no battle server: "
        + "play it against the bot with `quillbrook demo --source DIR`, test it with `quillbrook test --battle DIR`, "
        + "or give `quillbrook run` a launch record with the ip and port of a running `quillbrook server`";

    /// <summary>The plain-words reason of a result.</summary>
    public static string Reason(RunResult result, double seconds)
    {
        var state = result.GameStatuses.Count > 0 ? " (game state " + result.GameStatuses[^1] + ")" : string.Empty;
        if (result.GameRunErrors.Count > 0)
        {
            var first = result.GameRunErrors[0];
            var more = result.GameRunErrors.Count > 1
                ? $" ({(result.GameRunErrors.Count - 1).ToString(CultureInfo.InvariantCulture)} more closing message(s) after it: {string.Join(", ", result.GameRunErrors.Skip(1).Distinct().Select(Quote))})"
                : string.Empty;
            return "the shell closed the game with " + Quote(first) + ": " + CloseMessages.Gloss(first) + more;
        }

        if (result.GameOverWithResult is { } outcome)
        {
            var word = outcome switch { 1 => "a win", 0 => "a draw", 2 => "a loss", _ => "an unknown outcome" };
            return $"the battle was settled and reported to the host: {word} (gameOverWithResult {outcome.ToString(CultureInfo.InvariantCulture)})";
        }

        return result.StopReason switch
        {
            "finished" => "the shell closed the game without an error message: " + CloseMessages.EmptyMeaning,
            "frames" => $"stopped after {result.Frames.ToString(CultureInfo.InvariantCulture)} frames (--frames) with the game still running{state}",
            "seconds" => $"stopped after {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s (--seconds) with the game still running{state}",
            "window closed" => "the window was closed" + state,
            "signal" => "stopped by a signal (Ctrl+C or SIGTERM)" + state,
            _ => result.StopReason + state,
        };
    }

    /// <inheritdoc />
    public void Dispose()
    {
        LuaSvc.ScriptErrorSeen = _previousObserver;
        Log.RemoveSink(_logWatch);
        Log.RemoveSink(_sceneErrors);
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private void Note(string source, string text)
    {
        // Kept for the end of the run: a script's error texts may be huge, and each new one would stay.
        text = Log.Clip(text);
        lock (_errors)
        {
            foreach (var e in _errors)
            {
                if (e.Source == source && e.Text == text)
                {
                    e.Count++;
                    return;
                }
            }

            if (_errors.Count < MaxDistinctErrors)
            {
                _errors.Add(new RaisedError(source, text));
            }
        }
    }

    private void AppendErrors(StringBuilder sb)
    {
        var errors = Errors;
        foreach (var e in errors.Take(MaxPrintedErrors))
        {
            var parsed = new ScriptError(e.Source, e.Text, []);
            sb.Append(_verb).Append(": script error in ").Append(e.Source);
            if (parsed.Chunk is not null)
            {
                sb.Append(" at ").Append(parsed.Chunk).Append(':').Append(parsed.Line.ToString(CultureInfo.InvariantCulture));
            }

            sb.Append(e.Count > 1 ? $" (raised {e.Count.ToString(CultureInfo.InvariantCulture)} times)" : string.Empty).Append(":\n");
            sb.Append("  ").Append(parsed.Message.Replace("\n", "\n  ", StringComparison.Ordinal)).Append('\n');
            if (parsed.Traceback.Length > 0)
            {
                sb.Append("  ").Append(parsed.Traceback.Replace("\n", "\n  ", StringComparison.Ordinal)).Append('\n');
            }
        }

        if (errors.Count > MaxPrintedErrors)
        {
            sb.Append(_verb).Append(": and ").Append((errors.Count - MaxPrintedErrors).ToString(CultureInfo.InvariantCulture))
                .Append(" other script error(s); the log above has them\n");
        }
    }

    // The game id (config.txt's first line) and server of a launch record; null when either cannot be read.
    private static (int GameId, string Ip, int Port)? BattleOf(string? launch)
    {
        if (string.IsNullOrEmpty(launch))
        {
            return null;
        }

        try
        {
            var record = GameRoot.BattleBootUpData.Parse(launch);
            if (record is null)
            {
                return null;
            }

            // The package is untrusted: read it as the shell does (a regular file, capped), never with a plain reader.
            var lines = Quillbrook.Shell.Scripting.PackageConfig.ReadLines(Path.Combine(record.gameAssetsPath ?? string.Empty, "config.txt"));
            return lines.Count > 0 && int.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? (id, record.ip ?? string.Empty, record.port)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Text.Json.JsonException or NotSupportedException)
        {
            return null;
        }
    }

    // The engine logs a failed scene load once, with the reader's message.
    private sealed class SceneErrorSink : ILogSink
    {
        private const string Prefix = "Scene load failed: ";

        public string? First { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && First is null && message.StartsWith(Prefix, StringComparison.Ordinal))
            {
                First = message[Prefix.Length..];
            }
        }
    }

    /// <summary>One script error and how often it was raised.</summary>
    public sealed class RaisedError(string source, string text)
    {
        /// <summary>What ran the script: "DoFile Main", a called function's name, "UpdateBeat", "callback", ...</summary>
        public string Source { get; } = source;

        /// <summary>The error text with the Lua traceback.</summary>
        public string Text { get; } = text;

        /// <summary>How often it was raised.</summary>
        public int Count { get; internal set; } = 1;
    }
}
