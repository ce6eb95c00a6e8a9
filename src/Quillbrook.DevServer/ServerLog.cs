namespace Quillbrook.DevServer;

/// <summary>The server's line log: a time stamp, a level word and the text, to one writer.</summary>
public sealed class ServerLog(TextWriter writer)
{
    private readonly object _gate = new();

    /// <summary>A log that writes nothing.</summary>
    public static ServerLog Null { get; } = new(TextWriter.Null);

    /// <summary>Also called with every line, for tests that wait for one.</summary>
    public event Action<string>? LineWritten;

    public void Info(string text) => Write("INFO", text);

    public void Warn(string text) => Write("WARN", text);

    public void Error(string text) => Write("ERROR", text);

    private void Write(string level, string text)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {level} {text}";
        lock (_gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }

        LineWritten?.Invoke(line);
    }
}
