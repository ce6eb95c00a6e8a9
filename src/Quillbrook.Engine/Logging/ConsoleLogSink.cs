namespace Quillbrook.Engine.Logging;

/// <summary>Prints each entry as one line on standard output: level, then message (newlines escaped).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var line = Log.LevelWord(level) + " " + LogLine.OneLine(message);
        lock (Gate)
        {
            Console.Out.WriteLine(line);
        }
    }
}
