namespace Quillbrook.Engine.SceneFiles;

/// <summary>A scene or template file that cannot be read; the message names the file, the object path and the field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);
