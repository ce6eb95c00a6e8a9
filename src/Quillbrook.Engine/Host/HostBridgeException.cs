namespace Quillbrook.Engine.Host;

/// <summary>A call into the host that could not be made or that failed inside the host.</summary>
public sealed class HostBridgeException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public HostBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and the host's own failure.</summary>
    public HostBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
