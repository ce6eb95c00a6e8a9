using Quillbrook.Engine.Assets;

namespace Quillbrook.Lua.Loading;

/// <summary>
/// Finds script files by name for running and for <c>require</c>. Looks in the download directory,
/// then the built-in resources under "Lua/", then each search directory in the order added.
/// </summary>
public sealed class ScriptLoader
{
    private readonly List<string> _searchDirectories = [];

    /// <summary>Directory tried first (scripts downloaded over a package's own); null to skip it.</summary>
    public string? DownloadDirectory { get; set; }

    /// <summary>Reads a built-in resource by its path ("Lua/Main.lua"); null when there is none. Null to skip.</summary>
    public Func<string, byte[]?>? BuiltInResource { get; set; }

    /// <summary>The search directories, in lookup order.</summary>
    public IReadOnlyList<string> SearchDirectories => _searchDirectories;

    /// <summary>Reads a built-in resource shipped with the engine ("Lua/Main.lua" under assets/); null when absent or unsafe.</summary>
    public static byte[]? ReadEngineResource(string path)
    {
        try
        {
            return BuiltinResources.Resolve(path, AssetKind.Text) is { } file ? File.ReadAllBytes(file) : null;
        }
        catch (ArgumentException)
        {
            // A name with "..", a backslash or a rooted form never reaches the built-in folder.
            return null;
        }
    }

    /// <summary>The name with ".lua" appended unless it already ends so.</summary>
    public static string ScriptFileName(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";

    /// <summary>Adds a directory at the end of the lookup; false when it is already there.</summary>
    public bool AddSearchDirectory(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string key = Normalise(directory);
        if (_searchDirectories.Any(d => Normalise(d) == key))
        {
            return false;
        }

        _searchDirectories.Add(directory);
        return true;
    }

    /// <summary>Finds a script; null when no place holds it.</summary>
    public LoadedScript? Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string file = ScriptFileName(name);
        if (DownloadDirectory is { } download)
        {
            string path = Path.IsPathRooted(file) ? file : download.TrimEnd('/') + "/" + file;
            if (File.Exists(path))
            {
                return new LoadedScript(file, StripBom(File.ReadAllBytes(path)), path);
            }
        }

        if (BuiltInResource is { } builtIn && builtIn("Lua/" + file) is { } bytes)
        {
            return new LoadedScript(file, StripBom(bytes), "built-in Lua/" + file);
        }

        foreach (string dir in _searchDirectories)
        {
            string path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                return new LoadedScript(file, StripBom(File.ReadAllBytes(path)), path);
            }
        }

        return null;
    }

    /// <summary>The places a name was looked up in, for the not-found message.</summary>
    public string DescribeLookup(string name)
    {
        string file = ScriptFileName(name);
        var places = new List<string>();
        if (DownloadDirectory is { } download)
        {
            places.Add(download.TrimEnd('/') + "/" + file);
        }

        if (BuiltInResource is not null)
        {
            places.Add("built-in Lua/" + file);
        }

        places.AddRange(_searchDirectories.Select(d => Path.Combine(d, file)));
        return places.Count == 0 ? "no script places are set" : "tried " + string.Join(", ", places);
    }

    private static string Normalise(string dir) => dir.Replace('\\', '/').TrimEnd('/');

    // Editors on some systems start files with a byte-order mark, which Lua reads as a syntax error.
    private static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
}
