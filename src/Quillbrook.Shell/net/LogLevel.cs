namespace Quillbrook.Shell.Net;

/// <summary>Levels of the network layer's own log.</summary>
public enum LogLevel
{
    None = 0,
    Warn = 1,
    Error = 2,
    Info = 3,
}
