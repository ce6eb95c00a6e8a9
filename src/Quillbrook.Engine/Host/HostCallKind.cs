namespace Quillbrook.Engine.Host;

/// <summary>What a call into the host did.</summary>
public enum HostCallKind
{
    /// <summary>An instance was made with the no-argument constructor.</summary>
    Create,

    /// <summary>A static method was called.</summary>
    Static,

    /// <summary>An instance method was called.</summary>
    Method,

    /// <summary>A field was read.</summary>
    Field,
}
