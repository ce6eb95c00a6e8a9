namespace Quillbrook.App.Host;

/// <summary>Options of <c>quillbrook run</c> that do not fit together or name a file that cannot be read.</summary>
public sealed class RunOptionsException(string message) : Exception(message);
