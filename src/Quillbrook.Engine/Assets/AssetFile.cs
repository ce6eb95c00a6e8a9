namespace Quillbrook.Engine.Assets;

/// <summary>One file of a bundle or of the built-in resources, with the assets made from it so far.</summary>
/// <remarks>An asset of each type is made once per file and then handed out again; releasing the file disposes them.</remarks>
public sealed class AssetFile
{
    private readonly Dictionary<Type, object> _made = [];
    private readonly object _gate = new();
    private readonly Func<string, Type, object?> _nearby;

    [ThreadStatic]
    private static HashSet<(AssetFile, Type)>? _making;

    internal AssetFile(string fileName, byte[] bytes, Func<string, Type, object?> nearby)
    {
        FileName = fileName;
        (Name, Kind) = AssetNames.Classify(fileName);
        Bytes = bytes;
        _nearby = nearby;
    }

    /// <summary>The asset name (file name without extension, or the full name for text assets).</summary>
    public string Name { get; }

    /// <summary>The file name as stored.</summary>
    public string FileName { get; }

    /// <summary>What the file holds.</summary>
    public AssetKind Kind { get; }

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The extension, lower case, with its dot (".png", ".template.json"); empty for text assets.</summary>
    public string Extension => Kind == AssetKind.Text ? Path.GetExtension(FileName).ToLowerInvariant() : FileName[Name.Length..].ToLowerInvariant();

    /// <summary>The asset of type <typeparamref name="T"/> made from this file (made on first request).</summary>
    /// <exception cref="FormatException">The file does not decode as that type; the message says why (pictures: <see cref="InvalidDataException"/>).</exception>
    /// <exception cref="InvalidOperationException">No decoder for that type and kind is registered.</exception>
    public T Load<T>()
        where T : class => (T)Load(typeof(T));

    /// <summary>An asset another asset of this file refers to by name: from the same bundle first, then the built-in resources.</summary>
    public object? FindNearby(string name, Type type) => _nearby(name, type);

    /// <summary>The asset of the given type made from this file.</summary>
    public object Load(Type type)
    {
        lock (_gate)
        {
            if (_made.TryGetValue(type, out var ready))
            {
                return ready;
            }
        }

        var decoder = AssetTypes.Find(type, Kind)
            ?? throw new InvalidOperationException($"no {type.Name} can be made from '{FileName}' ({Kind})");
        // A template that names itself, directly or through others, would recurse for ever.
        var making = _making ??= [];
        if (!making.Add((this, type)))
        {
            throw new FormatException($"'{FileName}' refers to itself");
        }

        object made;
        try
        {
            made = decoder(this);
        }
        finally
        {
            making.Remove((this, type));
        }

        lock (_gate)
        {
            // Another thread may have made it meanwhile; keep the first so callers share one instance.
            if (_made.TryGetValue(type, out var first))
            {
                (made as IDisposable)?.Dispose();
                return first;
            }

            _made[type] = made;
            return made;
        }
    }

    /// <summary>Disposes every asset made from the file and forgets them.</summary>
    internal void Release()
    {
        object[] made;
        lock (_gate)
        {
            made = [.. _made.Values];
            _made.Clear();
        }

        foreach (var asset in made)
        {
            (asset as IDisposable)?.Dispose();
        }
    }
}
