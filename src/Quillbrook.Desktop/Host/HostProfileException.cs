namespace Quillbrook.App.Host;

/// <summary>A host profile that cannot be used; the message names the file and the problem.</summary>
public sealed class HostProfileException(string message) : Exception(message);
