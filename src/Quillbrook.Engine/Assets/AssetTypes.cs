using Quillbrook.Engine.Audio;

namespace Quillbrook.Engine.Assets;

/// <summary>Which asset types can be made from which kind of file, and how.</summary>
/// <remarks>The engine's own types are registered here; other layers may add theirs with <see cref="Register{T}"/>.</remarks>
public static class AssetTypes
{
    private static readonly object Gate = new();
    private static Dictionary<(Type, AssetKind), Func<AssetFile, object>> _decoders = [];

    static AssetTypes()
    {
        Register(AssetKind.Text, f => new TextAsset(f.FileName, f.Bytes));
        Register(AssetKind.Sound, f => SoundClip.Decode(f.Name, SoundClip.Extensions[f.Extension], f.Bytes));
        Register(AssetKind.Picture, f => Texture.Decode(f.Bytes, f.Name));

        // A sprite covers its file's whole texture with the pivot at the centre, and shares that texture.
        Register(AssetKind.Picture, f => Sprite.FromTexture(f.Load<Texture>(), f.Name));
    }

    /// <summary>Lets <typeparamref name="T"/> be made from files of the given kind; the decoder throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> on bad data.</summary>
    public static void Register<T>(AssetKind kind, Func<AssetFile, T> decode)
        where T : class
    {
        lock (Gate)
        {
            _decoders = new(_decoders) { [(typeof(T), kind)] = decode };
        }
    }

    /// <summary>The kinds of file a type can be made from.</summary>
    public static IReadOnlyList<AssetKind> KindsOf(Type type) =>
        [.. Volatile.Read(ref _decoders).Keys.Where(k => k.Item1 == type).Select(k => k.Item2).Order()];

    internal static Func<AssetFile, object>? Find(Type type, AssetKind kind) =>
        Volatile.Read(ref _decoders).GetValueOrDefault((type, kind));
}
