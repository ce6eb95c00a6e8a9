namespace Quillbrook.Engine.Text;

/// <summary>A font file that cannot be used: missing, unreadable or not a single-face font.</summary>
public sealed class FontLoadException(string message, Exception? inner = null) : Exception(message, inner);
