namespace Quillbrook.Engine.Host;

/// <summary>A by-name message from the host to the behaviours of a named scene object.</summary>
/// <param name="ObjectName">Name of the scene object that receives it.</param>
/// <param name="Method">Name of the method called on each of the object's behaviours that has one.</param>
/// <param name="Argument">The one text argument, or null for a method without parameters.</param>
public sealed record HostMessage(string ObjectName, string Method, string? Argument);
