namespace Quillbrook.Engine.Assets;

/// <summary>How file names become asset names and kinds, and which names are safe to use at all.</summary>
public static class AssetNames
{
    // Longest suffixes first: "a.template.json" is a template, not the text asset "a.template.json".
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    [
        (".template.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".png", AssetKind.Picture),
        (".jpg", AssetKind.Picture),
        (".jpeg", AssetKind.Picture),
        (".wav", AssetKind.Sound),
        (".ogg", AssetKind.Sound),
        (".mp3", AssetKind.Sound),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
    ];

    /// <summary>The file extensions of a kind, in lookup order; empty for <see cref="AssetKind.Text"/>.</summary>
    public static IEnumerable<string> SuffixesOf(AssetKind kind) =>
        Suffixes.Where(s => s.Kind == kind).Select(s => s.Suffix);

    /// <summary>The asset name and kind of a file: text assets keep their full name, the others lose the extension.</summary>
    public static (string Name, AssetKind Kind) Classify(string fileName)
    {
        foreach (var (suffix, kind) in Suffixes)
        {
            if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return (fileName[..^suffix.Length], kind);
            }
        }

        return (fileName, AssetKind.Text);
    }

    /// <summary>Why a name may not be used as a plain file name, or null when it may.</summary>
    /// <remarks>Refused: empty names, path separators, "..", rooted or drive forms, and control characters.</remarks>
    public static string? Unsafe(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Contains("..", StringComparison.Ordinal))
        {
            return "it has '..'";
        }

        if (name.Contains('/') || name.Contains('\\'))
        {
            return "it has a path separator";
        }

        if (Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return "it is a rooted path";
        }

        return name.Any(char.IsControl) ? "it has a control character" : null;
    }

    /// <summary>Throws when <see cref="Unsafe"/> refuses the name.</summary>
    /// <exception cref="InvalidDataException">The name is refused; the message names it and says why.</exception>
    public static void CheckSafe(string name, string what)
    {
        var reason = Unsafe(name);
        if (reason is not null)
        {
            throw new InvalidDataException($"{what} '{name}' is refused: {reason}");
        }
    }
}
