namespace Quillbrook.Engine.Logging;

/// <summary>The engine log: one line per call, the level first, fanned out to the attached sinks.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>
    /// Applied to every message before any sink sees it, when set; the shell masks its secrets here so that no
    /// sink, console, file or test, ever receives them.
    /// </summary>
    public static Func<string, string>? Redact { get; set; }

    /// <summary>Longest entry passed on whole; a longer one keeps its start and its end (a traceback) around a cut.</summary>
    public const int MaxMessageLength = 16 * 1024;

    private const int KeptTail = 4 * 1024;

    /// <summary>Writes an info entry.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning entry.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error entry.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one entry to every sink.</summary>
    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (Redact is { } redact)
        {
            message = redact(message);
        }

        // A script decides how long its error texts are: a huge one every frame would flood every sink.
        message = Clip(message);

        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    /// <summary>The text as it is when it is at most <see cref="MaxMessageLength"/> long, else its start and end around a cut.</summary>
    public static string Clip(string message)
    {
        if (message.Length <= MaxMessageLength)
        {
            return message;
        }

        int head = MaxMessageLength - KeptTail;
        int cut = message.Length - head - KeptTail;
        return string.Concat(message.AsSpan(0, head), $"…({cut} characters cut)…", message.AsSpan(message.Length - KeptTail));
    }

    /// <summary>Adds a sink; entries written afterwards reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added earlier; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Removes every sink of the given type (for example the console sink in a quiet run).</summary>
    public static void RemoveSinks<T>()
        where T : ILogSink
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => s is not T).ToArray();
        }
    }

    /// <summary>The level word that starts each printed line.</summary>
    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
