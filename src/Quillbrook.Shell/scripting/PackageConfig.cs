using System.Globalization;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// What the lines of a package's config.txt set. The first line is the game id and belongs to the
/// game root; every later line is "key#value[#value...]" with the keys "1" to "6". Keys are
/// compared exactly, unknown keys are ignored, a later line overwrites an earlier one and key "4"
/// accumulates script names.
/// </summary>
public sealed class PackageConfig
{
    public const string SceneBundleKey = "1";
    public const string SceneNameKey = "2";
    public const string LuaBundleKey = "3";
    public const string ScriptsKey = "4";
    public const string ResBundleKey = "5";
    public const string AssetsVersionKey = "6";

    public string? SceneBundleName { get; private set; }

    public string? SceneName { get; private set; }

    public string? LuaBundleName { get; private set; }

    public string? ResBundleName { get; private set; }

    /// <summary>Largest config.txt read (a real one is a few hundred bytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly HashSet<string> _scriptNames = new(StringComparer.Ordinal);
    private int _maxScriptNames = int.MaxValue;

    /// <summary>The main script as written on the last key "4" line, or null when there is none.</summary>
    public string? MainLuaFileName { get; private set; }

    /// <summary>Every script name of every key "4" line, in order, each ending in ".lua", each once.</summary>
    public List<string> LuaFileNames { get; } = [];

    /// <summary>The package version of the last key "6" line (0 when it is not a number), or null when there is none.</summary>
    public int? AssetsVersion { get; private set; }

    /// <summary>
    /// Interprets every line after the first. Throws <see cref="PackageFormatException"/> for a
    /// key without a value and for a bundle or script name that is not a plain file name.
    /// </summary>
    public static PackageConfig Parse(IReadOnlyList<string> lines, int maxScriptNames = int.MaxValue)
    {
        var config = new PackageConfig { _maxScriptNames = maxScriptNames };
        for (var i = 1; i < lines.Count; i++)
        {
            config.Apply(lines[i], i + 1);
        }

        return config;
    }

    private void Apply(string line, int lineNumber)
    {
        var parts = line.Split('#');
        var key = parts[0];
        if (key is not (SceneBundleKey or SceneNameKey or LuaBundleKey or ScriptsKey or ResBundleKey or AssetsVersionKey))
        {
            return;
        }

        if (parts.Length < 2)
        {
            throw new PackageFormatException($"config.txt line {lineNumber}: key \"{key}\" has no value");
        }

        var value = parts[1];
        switch (key)
        {
            case SceneBundleKey:
                SceneBundleName = BundleName(value, lineNumber);
                break;
            case SceneNameKey:
                SceneName = value;
                break;
            case LuaBundleKey:
                LuaBundleName = BundleName(value, lineNumber);
                break;
            case ResBundleKey:
                ResBundleName = BundleName(value, lineNumber);
                break;
            case ScriptsKey:
                AddScripts(parts, lineNumber);
                break;
            default:
                AssetsVersion = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : 0;
                break;
        }
    }

    private void AddScripts(string[] parts, int lineNumber)
    {
        // Check the whole line first so a bad name leaves nothing of this line behind.
        for (var i = 1; i < parts.Length; i++)
        {
            PackageNames.Check(parts[i], $"config.txt line {lineNumber}: script name");
        }

        MainLuaFileName = parts[1];
        for (var i = 1; i < parts.Length; i++)
        {
            // A name listed twice is copied once: the second copy would write the same file again.
            var file = WithLuaExtension(parts[i]);
            if (_scriptNames.Add(file))
            {
                if (LuaFileNames.Count == _maxScriptNames)
                {
                    throw new PackageFormatException($"config.txt line {lineNumber}: more than {_maxScriptNames} script names; at most {_maxScriptNames} are copied");
                }

                LuaFileNames.Add(file);
            }
        }
    }

    /// <summary>
    /// The lines of a package's config.txt: a regular file in the package folder of at most <see cref="MaxFileBytes"/>.
    /// </summary>
    /// <exception cref="IOException">It cannot be read, or is refused (<see cref="Quillbrook.Engine.IO.FileRefusedException"/>).</exception>
    public static List<string> ReadLines(string path)
    {
        var lines = new List<string>();
        using var reader = new StringReader(Quillbrook.Engine.IO.GuardedFile.ReadAllText(path, MaxFileBytes));
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    private static string BundleName(string value, int lineNumber)
    {
        PackageNames.Check(value, $"config.txt line {lineNumber}: bundle file name");
        return value;
    }

    /// <summary>The script's file name: ".lua" appended unless it already ends so.</summary>
    public static string WithLuaExtension(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
}
