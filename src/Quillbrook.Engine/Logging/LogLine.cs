namespace Quillbrook.Engine.Logging;

/// <summary>Keeps an entry on one line so that log readers can split by line.</summary>
public static class LogLine
{
    /// <summary>Replaces line breaks inside a message by a visible "\n".</summary>
    public static string OneLine(string message) =>
        message.Contains('\n') || message.Contains('\r')
            ? message.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n")
            : message;
}
