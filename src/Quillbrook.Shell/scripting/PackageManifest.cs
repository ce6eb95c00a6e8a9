using System.Text.Json;

namespace Quillbrook.Shell.Scripting;

/// <summary>The package.json of a package source folder: what `quillbrook pack` writes into config.txt.</summary>
public sealed class PackageManifest
{
    /// <summary>The game id: up to 1000 a battle game, 1001 and above a solo game.</summary>
    public int GameId { get; init; }

    /// <summary>Name of the scene the package starts (scene/NAME.scene.json).</summary>
    public string Scene { get; init; } = "";

    /// <summary>Name of the main script without ".lua"; also the name of its global table of functions.</summary>
    public string Main { get; init; } = "";

    /// <summary>The package version that scripts read back; 0 when not given.</summary>
    public int Version { get; init; }

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and checks a package.json; throws <see cref="PackageFormatException"/> with the reason.</summary>
    public static PackageManifest Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new PackageFormatException($"{path} not found: a package source needs a package.json");
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), Options);
            return FromJson(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"{path}: not valid JSON: {e.Message}");
        }
        catch (PackageFormatException e)
        {
            throw new PackageFormatException($"{path}: {e.Message}");
        }
    }

    private static PackageManifest FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new PackageFormatException("expected an object with gameId, scene, main and version");
        }

        int? gameId = null, version = null;
        string? scene = null, main = null;
        foreach (var field in root.EnumerateObject())
        {
            switch (field.Name.ToLowerInvariant())
            {
                case "gameid":
                    gameId = Integer(field);
                    break;
                case "version":
                    version = Integer(field);
                    break;
                case "scene":
                    scene = Text(field);
                    break;
                case "main":
                    main = Text(field);
                    break;
                default:
                    throw new PackageFormatException($"unknown field \"{field.Name}\" (known: gameId, scene, main, version)");
            }
        }

        if (main != null && main.EndsWith(".lua", StringComparison.Ordinal))
        {
            main = main[..^".lua".Length];
        }

        var manifest = new PackageManifest
        {
            GameId = gameId ?? throw new PackageFormatException("\"gameId\" is missing"),
            Scene = CheckValue("scene", scene),
            Main = CheckValue("main", main),
            Version = version ?? 0,
        };

        // The shell calls "<main>.Over" and splits at the last dot to find the table.
        if (manifest.Main.Contains('.'))
        {
            throw new PackageFormatException("\"main\" must not contain '.': it is also the name of the script's global table");
        }

        return manifest;
    }

    private static int Integer(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var value)
            ? value
            : throw new PackageFormatException($"\"{field.Name}\" must be a 32-bit integer");

    private static string Text(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.String
            ? field.Value.GetString()!
            : throw new PackageFormatException($"\"{field.Name}\" must be a text");

    // Values go into "#"-separated lines of config.txt and become file names.
    private static string CheckValue(string field, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new PackageFormatException($"\"{field}\" is missing or empty");
        }

        if (value.Contains('#'))
        {
            throw new PackageFormatException($"\"{field}\" must not contain '#'");
        }

        PackageNames.Check(value, $"\"{field}\"");
        return value;
    }
}
