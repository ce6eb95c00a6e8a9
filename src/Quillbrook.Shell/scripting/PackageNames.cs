namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Checks names that come from inside a package (bundle file names, script names, asset names)
/// before they are joined to a directory: a package must never make the shell open or write a
/// file outside the folder it was meant for.
/// </summary>
public static class PackageNames
{
    /// <summary>Why <paramref name="name"/> cannot be used as a plain file name, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (name.Contains('/') || name.Contains('\\'))
        {
            return $"\"{name}\" contains a path separator";
        }

        if (name.Contains(".."))
        {
            return $"\"{name}\" contains \"..\"";
        }

        // Drive-letter and UNC forms are rooted on Windows even without a separator ("C:x").
        if (Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return $"\"{name}\" is a rooted path";
        }

        if (name.Any(char.IsControl))
        {
            return $"\"{name}\" contains a control character";
        }

        return null;
    }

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
