namespace Quillbrook.Engine.Http;

/// <summary>The folders that <c>file:///</c> addresses may read from.</summary>
/// <remarks>
/// Addresses come from scripts of downloaded packages as well as from the shell, so a file address is
/// read only inside the persistent data directory and the folders added here.
/// </remarks>
public static class HttpFileAccess
{
    private static readonly object Gate = new();
    private static string[] _roots = [];

    /// <summary>The folders added so far, as full paths.</summary>
    public static IReadOnlyList<string> Roots => Volatile.Read(ref _roots);

    /// <summary>Lets file addresses read below a folder.</summary>
    public static void Allow(string folder)
    {
        var full = Normalize(folder);
        lock (Gate)
        {
            if (!_roots.Contains(full, StringComparer.Ordinal))
            {
                _roots = [.. _roots, full];
            }
        }
    }

    /// <summary>True when the full path lies inside one of the folders.</summary>
    public static bool IsAllowed(string fullPath)
    {
        if (fullPath.StartsWith(Normalize(Device.DeviceInfo.DataDirectory), StringComparison.Ordinal))
        {
            return true;
        }

        foreach (var root in Roots)
        {
            if (fullPath.StartsWith(root, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static string Normalize(string folder)
    {
        var full = Path.GetFullPath(folder);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }
}
