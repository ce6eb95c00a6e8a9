namespace Quillbrook.Engine.Logging;

/// <summary>Prints entries on standard output for a person to read (see <see cref="TerminalLines"/>).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();
    private readonly TerminalLines _lines = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (_lines.Format(level, message) is not { } text)
        {
            return;
        }

        lock (Gate)
        {
            Console.Out.WriteLine(text);
        }
    }
}
