namespace Quillbrook.Lua.Loading;

/// <summary>
/// The file names a package script may use: relative, '/'-separated, no "..", no NUL, and no link on the way from
/// the place that holds them. Package scripts are untrusted; every name they give goes through here.
/// </summary>
public static class ScriptPaths
{
    /// <summary>Why a script may not use the relative name, or null when it may.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "the file name is empty";
        }

        if (name.Contains('\0'))
        {
            return "a file name may not hold a NUL character";
        }

        if (name.Contains('\\'))
        {
            return "'" + name + "': file names use '/' only";
        }

        if (name[0] == '/' || Path.IsPathRooted(name))
        {
            return "'" + name + "': absolute paths are not allowed";
        }

        foreach (var part in name.Split('/'))
        {
            if (part == "..")
            {
                return "'" + name + "': '..' leads out of the script's places";
            }
        }

        return null;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> (already checked with <see cref="Problem"/>) under
    /// <paramref name="directory"/>, or null when a part of it on the way is a link (which could lead anywhere).
    /// </summary>
    public static string? Under(string directory, string relative)
    {
        var current = directory.TrimEnd('/');
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            current = current + "/" + part;
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current))
            {
                // Nothing there yet (a file about to be written): nothing further can be a link.
                return directory.TrimEnd('/') + "/" + relative;
            }

            if (info.LinkTarget is not null)
            {
                return null;
            }
        }

        return directory.TrimEnd('/') + "/" + relative;
    }

    /// <summary>
    /// For a rooted name: the part after <paramref name="directory"/> when the name lies inside it, else null.
    /// </summary>
    public static string? Inside(string directory, string rooted)
    {
        var root = directory.TrimEnd('/') + "/";
        return rooted.StartsWith(root, StringComparison.Ordinal) && rooted.Length > root.Length ? rooted[root.Length..] : null;
    }
}
