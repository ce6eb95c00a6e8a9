namespace Quillbrook.Engine.IO;

/// <summary>A file that is not read: not a regular file, a link leading out of its folder, or larger than allowed.</summary>
public sealed class FileRefusedException(string path, string reason)
    : IOException($"'{path}' is refused: {reason}")
{
    /// <summary>The file as it was named.</summary>
    public string FilePath { get; } = path;

    /// <summary>Why it is not read.</summary>
    public string Reason { get; } = reason;
}
