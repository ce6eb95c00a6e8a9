using Quillbrook.Engine.Logging;

namespace Quillbrook.App.Dev;

/// <summary>Writes log entries to a text writer (standard error for the test verb, whose standard output is its report).</summary>
public sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (writer)
        {
            writer.WriteLine(Log.LevelWord(level) + " " + LogLine.OneLine(message));
        }
    }
}
