namespace Quillbrook.Shell;

/// <summary>A settings file or a <c>--set</c> override that cannot be applied; the message says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);
