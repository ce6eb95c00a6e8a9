using System.Text.Json;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Device;

/// <summary>
/// Stored preferences: integers, numbers and texts by key, kept in "preferences.json" in the data
/// directory. Every change is written at once (through a temporary file), so nothing is lost when
/// the run ends abruptly. Main thread only.
/// </summary>
public static class Preferences
{
    /// <summary>The file's name inside the data directory.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Largest key or text stored, in UTF-8 bytes; a longer one is refused.</summary>
    public static long MaxValueBytes { get; set; } = 1L << 20;

    /// <summary>Largest preferences file read or written.</summary>
    public static long MaxFileBytes { get; set; } = 8L << 20;

    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(DeviceInfo.DataDirectory, FileName);

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Load().ContainsKey(key);

    /// <summary>The integer under the key; the default when absent or not a number.</summary>
    public static long GetInt(string key, long fallback = 0) => Load().TryGetValue(key, out var v) switch
    {
        true when v is long l => l,
        true when v is double d => (long)d,
        _ => fallback,
    };

    /// <summary>The number under the key; the default when absent or not a number.</summary>
    public static double GetFloat(string key, double fallback = 0) => Load().TryGetValue(key, out var v) switch
    {
        true when v is double d => d,
        true when v is long l => l,
        _ => fallback,
    };

    /// <summary>The text under the key; the default when absent or not a text.</summary>
    public static string GetString(string key, string fallback = "") =>
        Load().TryGetValue(key, out var v) && v is string s ? s : fallback;

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, long value) => Set(key, value);

    /// <summary>Stores a number.</summary>
    public static void SetFloat(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentException("a stored number must be finite", nameof(value));
        }

        Set(key, value);
    }

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key)
    {
        if (Load().Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        Load().Clear();
        Save();
    }

    private static void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (var (what, text) in new[] { ("key", key), ("text", value as string) })
        {
            if (text is not null && System.Text.Encoding.UTF8.GetByteCount(text) is var bytes && bytes > MaxValueBytes)
            {
                throw new ArgumentException($"a stored {what} may hold at most {MaxValueBytes} bytes, this one holds {bytes}");
            }
        }

        var values = Load();
        var had = values.TryGetValue(key, out var old);
        values[key] = value;
        try
        {
            Save();
        }
        catch
        {
            // What could not be stored is not kept either: the store and its file stay alike.
            if (had)
            {
                values[key] = old!;
            }
            else
            {
                values.Remove(key);
            }

            throw;
        }
    }

    // The data directory may change (tests, --data-dir): read again from the new place.
    private static Dictionary<string, object> Load()
    {
        string path = FilePath;
        if (_loadedFrom == path)
        {
            return Values;
        }

        Values.Clear();
        _loadedFrom = path;
        if (!File.Exists(path))
        {
            return Values;
        }

        byte[] bytes;
        try
        {
            bytes = IO.GuardedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (IO.FileRefusedException e)
        {
            // Moved, not copied: the file may be a FIFO or huge. Kept for a look; the store starts empty.
            string aside = path + ".bad";
            File.Move(path, aside, overwrite: true);
            Log.Warning($"Preferences file {path} is not read ({e.Reason}); starting empty, it is kept as {aside}");
            return Values;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number when p.Value.TryGetInt64(out long l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    _ => null,
                };
                if (v is not null)
                {
                    Values[p.Name] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Keep the damaged file for a look instead of overwriting it.
            string kept = path + ".bad";
            File.Copy(path, kept, overwrite: true);
            Log.Warning($"Preferences file {path} is damaged ({e.Message}); starting empty, the old file is kept as {kept}");
            Values.Clear();
        }

        return Values;
    }

    private static void Save()
    {
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case long l:
                        writer.WriteNumber(key, l);
                        break;
                    case double d:
                        writer.WriteNumber(key, d);
                        break;
                    case string s:
                        writer.WriteString(key, s);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        if (stream.Length > MaxFileBytes)
        {
            throw new IOException($"the preferences would need {stream.Length} bytes; the file may hold at most {MaxFileBytes}");
        }

        using (var file = File.Create(temp))
        {
            stream.Position = 0;
            stream.CopyTo(file);
        }

        File.Move(temp, path, overwrite: true);
    }
}
