using System.Numerics;
using System.Text.Json;
using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>One field value of a scene file with typed readers; a wrong kind throws <see cref="SceneValueException"/>.</summary>
public readonly struct SceneValue
{
    /// <summary>Wraps a JSON value read in a load context.</summary>
    public SceneValue(JsonElement json, SceneLoadContext context)
    {
        Json = json;
        Context = context;
    }

    /// <summary>The raw JSON value.</summary>
    public JsonElement Json { get; }

    /// <summary>Where the value is being read (file, asset lookups).</summary>
    public SceneLoadContext Context { get; }

    /// <summary>True for JSON null.</summary>
    public bool IsNull => Json.ValueKind == JsonValueKind.Null;

    /// <summary>A boolean.</summary>
    public bool AsBool() => Json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong("true or false"),
    };

    /// <summary>A whole number.</summary>
    public int AsInt() => Json.ValueKind == JsonValueKind.Number && Json.TryGetInt32(out var i) ? i : throw Wrong("a whole number");

    /// <summary>A number.</summary>
    public float AsFloat() => Json.ValueKind == JsonValueKind.Number ? Json.GetSingle() : throw Wrong("a number");

    /// <summary>A text.</summary>
    public string AsString() => Json.ValueKind == JsonValueKind.String ? Json.GetString()! : throw Wrong("a text");

    /// <summary>A text, or null for JSON null.</summary>
    public string? AsStringOrNull() => IsNull ? null : AsString();

    /// <summary>A 2D vector: [x, y] or {"x":..,"y":..}.</summary>
    public Vector2 AsVector2()
    {
        Span<float> v = stackalloc float[2];
        ReadNumbers(v, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>A 3D vector: [x, y, z] or {"x":..,"y":..,"z":..}; a missing z is 0.</summary>
    public Vector3 AsVector3()
    {
        Span<float> v = stackalloc float[3];
        ReadNumbers(v, "[x, y, z]", optionalLast: true);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour: "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with 0..255 values.</summary>
    public Color AsColor()
    {
        if (Json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(Json.GetString()!, out var c) ? c : throw Wrong("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (Json.ValueKind == JsonValueKind.Array && Json.GetArrayLength() is 3 or 4)
        {
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            var i = 0;
            foreach (var e in Json.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n) || n < 0 || n > 255)
                {
                    throw Wrong("a colour [r, g, b, a] of whole numbers 0..255");
                }

                b[i++] = (byte)n;
            }

            return new Color(b[0], b[1], b[2], b[3]);
        }

        throw Wrong("a colour \"#RRGGBB\" or [r, g, b, a]");
    }

    /// <summary>A value of an enumeration by member name (case ignored).</summary>
    public T AsEnum<T>()
        where T : struct, Enum =>
        Json.ValueKind == JsonValueKind.String && Enum.TryParse<T>(Json.GetString(), ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw Wrong($"one of {string.Join(", ", Enum.GetNames<T>())}");

    /// <summary>A sprite by name (package asset or built-in resource).</summary>
    public Sprite AsSprite()
    {
        var name = AsString();
        return Context.FindSprite(name) ?? throw new SceneValueException($"no sprite named \"{name}\"");
    }

    /// <summary>A template by name (package asset or built-in resource such as "Prefabs/knife").</summary>
    public Scenes.Template AsTemplate()
    {
        var name = AsString();
        return Context.FindTemplate(name) ?? throw new SceneValueException($"no template named \"{name}\"");
    }

    /// <summary>The JSON text of the value, shortened, for messages.</summary>
    public string Describe()
    {
        var text = Json.GetRawText();
        return text.Length > 40 ? text[..37] + "..." : text;
    }

    private SceneValueException Wrong(string expected) => new($"expected {expected}, found {Describe()}");

    private void ReadNumbers(Span<float> into, string shape, bool optionalLast = false)
    {
        string[] names = ["x", "y", "z"];
        if (Json.ValueKind == JsonValueKind.Array)
        {
            var n = Json.GetArrayLength();
            if (n != into.Length && !(optionalLast && n == into.Length - 1))
            {
                throw Wrong(shape);
            }

            var i = 0;
            foreach (var e in Json.EnumerateArray())
            {
                into[i++] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Wrong(shape);
            }

            return;
        }

        if (Json.ValueKind == JsonValueKind.Object)
        {
            for (var i = 0; i < into.Length; i++)
            {
                if (Json.TryGetProperty(names[i], out var e))
                {
                    into[i] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Wrong(shape);
                }
                else if (!(optionalLast && i == into.Length - 1))
                {
                    throw Wrong(shape);
                }
            }

            return;
        }

        throw Wrong(shape);
    }
}
