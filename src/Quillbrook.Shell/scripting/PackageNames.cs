using Quillbrook.Engine.Assets;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Checks names that come from inside a package (bundle file names, script names, the scene name)
/// before they are joined to a directory: a package must never make the shell open or write a
/// file outside the folder it was meant for. The rule is the engine's rule for asset names.
/// </summary>
public static class PackageNames
{
    /// <summary>Why <paramref name="name"/> cannot be used as a plain file name, or null when it can.</summary>
    /// <remarks>An empty name joins to the folder itself, which no load can misuse; it fails later as a missing file.</remarks>
    public static string? Problem(string name) =>
        name.Length > 0 && AssetNames.Unsafe(name) is { } reason ? $"\"{name}\" is refused: {reason}" : null;

    /// <summary>Throws <see cref="PackageFormatException"/> when <paramref name="name"/> is not a plain file name.</summary>
    public static void Check(string name, string what)
    {
        var problem = Problem(name);
        if (problem != null)
        {
            throw new PackageFormatException($"{what} {problem}; only plain file names are allowed");
        }
    }
}
