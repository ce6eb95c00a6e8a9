using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Quillbrook.Wire;

/// <summary>How message bodies are written and read.</summary>
/// <remarks>
/// Writing: public fields by their exact names, absent texts as null, non-ASCII text as plain UTF-8.
/// Reading: a member goes to the field of the same name, else to the one differing only in letter
/// case; unknown members are ignored; numbers may come as strings of digits.
/// </remarks>
public static partial class WireJson
{
    /// <summary>Serializer options for every body.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,

        TypeInfoResolver = Resolver(),
    };

    /// <summary>Writer options matching <see cref="Options"/> for direct UTF-8 writing.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>The JSON text of a message or record.</summary>
    public static string Write(object value) => JsonSerializer.Serialize(value, Options.GetTypeInfo(value.GetType()));

    /// <summary>The compiled serialiser of <typeparamref name="T"/> under <see cref="Options"/>.</summary>
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    // Compiled serialisers for the wire types. Where reflection is allowed (the development server, which
    // puts records of its own into data items) anything else falls back to it; a program compiled ahead of
    // time has the compiled ones only, and the fallback is cut from it.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only taken where reflection-based serialisation is enabled, which trimmed builds switch off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only taken where reflection-based serialisation is enabled, which AOT builds switch off.")]
    private static IJsonTypeInfoResolver Resolver() =>
        JsonSerializer.IsReflectionEnabledByDefault
            ? JsonTypeInfoResolver.Combine(WireJsonContext.Default, new DefaultJsonTypeInfoResolver())
            : WireJsonContext.Default;

    /// <summary>Reads a JSON object into <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object or a member has the wrong kind.</exception>
    public static T Read<T>(string text)
        where T : class => Read<T>(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Reads a JSON object in UTF-8 into <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object or a member has the wrong kind.</exception>
    public static T Read<T>(ReadOnlySpan<byte> utf8)
        where T : class
    {
        try
        {
            if (HasCaseVariants(utf8))
            {
                return ReadPreferringExactNames<T>(utf8);
            }

            return JsonSerializer.Deserialize(utf8, Info<T>()) ?? throw new InvalidDataException($"expected a JSON object for {typeof(T).Name}, got null");
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a member name given twice.
            throw new InvalidDataException($"cannot read {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>The data item <paramref name="key"/>, which must be present.</summary>
    /// <exception cref="KeyNotFoundException">The data map is absent or lacks the key.</exception>
    public static object? Item(Dictionary<string, object?>? data, string key)
    {
        if (data is null || !data.TryGetValue(key, out var item))
        {
            throw new KeyNotFoundException($"data item \"{key}\" is missing");
        }

        return item;
    }

    /// <summary>A data item as text: a string item gives its content, anything else its JSON text.</summary>
    public static string TextOf(object? item) => item switch
    {
        JsonElement { ValueKind: JsonValueKind.String } e => StringOf(e),
        JsonElement e => e.GetRawText(),
        string s => s,
        null => "null",
        _ => Write(item),
    };

    // A string escaping half of a surrogate pair has no .NET text: a bad item like any other.
    private static string StringOf(JsonElement e)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException x)
        {
            throw new FormatException("a data item holds a text that is not valid UTF-16: " + x.Message, x);
        }
    }

    /// <summary>A data item read as a 32-bit decimal integer (a JSON number or a string of digits).</summary>
    /// <exception cref="FormatException">The item is not such a number.</exception>
    public static int IntOf(object? item)
    {
        var text = TextOf(item);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{text}\" is not a 32-bit integer");
    }

    /// <summary>A data item read as a 64-bit decimal integer (a JSON number or a string of digits).</summary>
    /// <exception cref="FormatException">The item is not such a number.</exception>
    public static long Int64Of(object? item)
    {
        var text = TextOf(item);
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{text}\" is not a 64-bit integer");
    }

    /// <summary>A body for a log line: at most <paramref name="maxBytes"/> of it, secrets masked, and its full length when cut.</summary>
    public static string ForLog(ReadOnlySpan<byte> body, int maxBytes)
    {
        if (body.Length <= maxBytes)
        {
            return MaskSecrets(System.Text.Encoding.UTF8.GetString(body));
        }

        return MaskSecrets(System.Text.Encoding.UTF8.GetString(body[..maxBytes])) + $"…(cut, {body.Length} bytes in all)";
    }

    /// <summary>The text with the value of every "token" and "sign" member (any letter case, any depth) masked, for logs.</summary>
    /// <remarks>Works on text that is not valid JSON too, so a broken body cannot leak a secret into a log.</remarks>
    public static string MaskSecrets(string text) =>
        text.Contains("token", StringComparison.OrdinalIgnoreCase) || text.Contains("sign", StringComparison.OrdinalIgnoreCase)
            ? SecretMember().Replace(text, "\"${name}\":\"***\"")
            : text;

    [GeneratedRegex("\"(?<name>token|sign)\"\\s*:\\s*(?:\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();

    // True when two top-level member names differ only in letter case: then the plain
    // case-insensitive reader would let the later one win instead of the exact name.
    // Runs on every read, so it compares the raw names in place and allocates nothing for small objects.
    private static bool HasCaseVariants(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        Span<Range> names = stackalloc Range[32];
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence || count == names.Length)
            {
                return true; // rare: let the careful reader decide
            }

            var start = (int)reader.TokenStartIndex + 1;
            var name = new Range(start, start + reader.ValueSpan.Length);
            for (var i = 0; i < count; i++)
            {
                if (System.Text.Ascii.EqualsIgnoreCase(utf8[names[i]], utf8[name]))
                {
                    return true;
                }
            }

            names[count++] = name;
            reader.Skip();
        }

        return false;
    }

    private static T ReadPreferringExactNames<T>(ReadOnlySpan<byte> utf8)
        where T : class
    {
        var reader = new Utf8JsonReader(utf8);
        var source = JsonNode.Parse(ref reader) as JsonObject ?? throw new InvalidDataException($"expected a JSON object for {typeof(T).Name}");
        var fields = Info<T>().Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var chosen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, _) in source)
        {
            if (!chosen.TryGetValue(name, out var kept) || (fields.Contains(name) && !fields.Contains(kept)))
            {
                chosen[name] = name;
            }
        }

        var result = new JsonObject();
        foreach (var name in chosen.Values)
        {
            result[name] = source[name]?.DeepClone();
        }

        return result.Deserialize(Info<T>()) ?? throw new InvalidDataException($"expected a JSON object for {typeof(T).Name}");
    }
}
