using Quillbrook.Engine.Assets;
using Quillbrook.Engine.IO;

namespace Quillbrook.Lua.Loading;

/// <summary>
/// Finds script files by name for running and for <c>require</c>. Looks in the download directory,
/// then the built-in resources under "Lua/", then each search directory in the order added. The names come
/// from untrusted packages: none leads out of these places.
/// </summary>
public sealed class ScriptLoader
{
    /// <summary>Largest script file read (as large as a package's whole default script copy).</summary>
    public const long MaxScriptBytes = 32L << 20;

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

    /// <summary>
    /// The folder of the running game's own files: the only place its scripts may write, and the first place
    /// <c>io.open</c> reads from. Null: scripts may write nowhere.
    /// </summary>
    public string? FilesDirectory { get; set; }

    /// <summary>Most bytes the files of <see cref="FilesDirectory"/> may hold together (writes past it fail); 0: no limit.</summary>
    public long FilesLimitBytes { get; set; }

    /// <summary>The file behind a built-in resource path ("Lua/x.txt"), for scripts that open it as a file; null to skip.</summary>
    public Func<string, string?>? BuiltInFile { get; set; }

    /// <summary>Finds a script; null when no place holds it.</summary>
    /// <remarks>
    /// A relative name is looked up in every place; a rooted one only in the directory places that hold it. A name
    /// with "..", a backslash or a NUL is refused, and so is a file reached through a link.
    /// </remarks>
    /// <exception cref="LuaScriptException">The name may lead out of the places.</exception>
    public LoadedScript? Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string file = ScriptFileName(name);
        if (file[0] == '/')
        {
            foreach (string dir in DirectoryPlaces())
            {
                if (ScriptPaths.Inside(dir, file) is { } inner && ScriptPaths.Problem(inner) is null
                    && ScriptPaths.Under(dir, inner) is { } rooted && File.Exists(rooted))
                {
                    return new LoadedScript(file, StripBom(Read(rooted)), rooted);
                }
            }

            return null;
        }

        if (ScriptPaths.Problem(file) is { } problem)
        {
            throw new LuaScriptException("cannot load script: " + problem);
        }

        if (DownloadDirectory is { } download && ScriptPaths.Under(download, file) is { } path && File.Exists(path))
        {
            return new LoadedScript(file, StripBom(Read(path)), path);
        }

        if (BuiltInResource is { } builtIn && builtIn("Lua/" + file) is { } bytes)
        {
            return new LoadedScript(file, StripBom(bytes), "built-in Lua/" + file);
        }

        foreach (string dir in _searchDirectories)
        {
            if (ScriptPaths.Under(dir, file) is { } found && File.Exists(found))
            {
                return new LoadedScript(file, StripBom(Read(found)), found);
            }
        }

        return null;
    }

    /// <summary>
    /// The file a script's <c>io.open</c> reads: its own folder, then the script places in lookup order. Null when
    /// none holds it (then the path in its own folder, if any, is in <paramref name="fallback"/>), or when a place
    /// reaches the name through a link (<paramref name="linked"/>: refused, a link could lead anywhere).
    /// </summary>
    public string? FindReadable(string relative, out string? fallback, out bool linked)
    {
        fallback = null;
        linked = false;
        var candidates = new List<string?>();
        if (FilesDirectory is { } files)
        {
            fallback = ScriptPaths.Under(files, relative);
            candidates.Add(fallback);
            linked |= fallback is null;
        }

        foreach (string dir in DirectoryPlaces())
        {
            var path = ScriptPaths.Under(dir, relative);
            candidates.Add(path);
            linked |= path is null;
        }

        if (BuiltInFile?.Invoke("Lua/" + relative) is { } builtIn)
        {
            // After the download directory, before the search directories: the lookup order of scripts.
            candidates.Insert(candidates.Count - _searchDirectories.Count, builtIn);
        }

        return linked ? null : candidates.FirstOrDefault(File.Exists);
    }

    private IEnumerable<string> DirectoryPlaces()
    {
        if (DownloadDirectory is { } download)
        {
            yield return download;
        }

        foreach (string dir in _searchDirectories)
        {
            yield return dir;
        }
    }

    /// <summary>The places a name was looked up in, for the not-found message.</summary>
    public string DescribeLookup(string name)
    {
        string file = ScriptFileName(name);
        if (file[0] == '/')
        {
            var dirs = DirectoryPlaces().ToList();
            return dirs.Count == 0
                ? "a rooted name is tried only inside the script directories, and none is set"
                : "a rooted name is tried only inside the script directories " + string.Join(", ", dirs);
        }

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

    // The places hold files a package brought: a FIFO would block the read for ever, a huge file take its size in memory.
    private static byte[] Read(string path)
    {
        try
        {
            return GuardedFile.ReadAllBytes(path, MaxScriptBytes);
        }
        catch (FileRefusedException e)
        {
            throw new LuaScriptException("cannot load script: " + e.Message);
        }
    }

    private static string Normalise(string dir) => dir.Replace('\\', '/').TrimEnd('/');

    // Editors on some systems start files with a byte-order mark, which Lua reads as a syntax error.
    private static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
}
