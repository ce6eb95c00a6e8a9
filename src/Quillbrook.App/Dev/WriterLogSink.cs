using Quillbrook.Engine.Logging;

namespace Quillbrook.App.Dev;

/// <summary>Writes log entries to a text writer for a person to read (standard error for the test verb, whose standard output is its report).</summary>
public sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    private readonly TerminalLines _lines = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (_lines.Format(level, message) is not { } text)
        {
            return;
        }

        lock (writer)
        {
            writer.WriteLine(text);
        }
    }
}
