namespace Quillbrook.Engine.SceneFiles;

/// <summary>A scene-file value of the wrong kind or range; the loader adds where it stood.</summary>
public sealed class SceneValueException(string message) : Exception(message);
