namespace Quillbrook.Engine.Logging;

/// <summary>Receives every log entry; sinks may be called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Takes one entry. Must not throw.</summary>
    void Write(LogLevel level, string message);
}
