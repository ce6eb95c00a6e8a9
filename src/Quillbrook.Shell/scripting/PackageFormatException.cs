namespace Quillbrook.Shell.Scripting;

/// <summary>A package (or a package source) that breaks the package format; the message says how.</summary>
public sealed class PackageFormatException(string message) : Exception(message);
