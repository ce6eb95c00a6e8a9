using Quillbrook.Engine.Audio;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Assets;

/// <summary>Which asset types can be made from which kind of file, and how.</summary>
/// <remarks>The engine's own types are registered here; other layers may add theirs with <see cref="Register{T}"/>.</remarks>
public static class AssetTypes
{
    private static readonly object Gate = new();
    // Keyed by type alone, with the kinds in a small sorted array: a dictionary keyed by a (Type, enum) tuple, and
    // LINQ over it, are generic code the precompiled framework lacks, compiled at run time on the first load.
    private static Dictionary<Type, Decoders> _decoders = [];

    static AssetTypes()
    {
        Register(AssetKind.Text, f => new TextAsset(f.FileName, f.Bytes));
        Register(AssetKind.Sound, f => SoundClip.Decode(f.Name, SoundClip.Extensions[f.Extension], f.Bytes));
        Register(AssetKind.Picture, f => Texture.Decode(f.Bytes, f.Name));

        // A sprite covers its file's whole texture with the pivot at the centre, and shares that texture.
        Register(AssetKind.Picture, f => Sprite.FromTexture(f.Load<Texture>(), f.Name));
        Register(AssetKind.Template, ReadTemplate);
        Register(AssetKind.Font, ReadFont);
    }

    /// <summary>Lets <typeparamref name="T"/> be made from files of the given kind; the decoder throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> on bad data.</summary>
    public static void Register<T>(AssetKind kind, Func<AssetFile, T> decode)
        where T : class
    {
        lock (Gate)
        {
            var next = new Dictionary<Type, Decoders>(_decoders);
            next[typeof(T)] = (next.GetValueOrDefault(typeof(T)) ?? Decoders.Empty).With(kind, decode);
            _decoders = next;
        }
    }

    /// <summary>The kinds of file a type can be made from.</summary>
    public static ReadOnlySpan<AssetKind> KindsOf(Type type) =>
        Volatile.Read(ref _decoders).GetValueOrDefault(type)?.Kinds ?? [];

    // Sprites and templates a template names come from its own bundle first, then the built-in resources.
    private static Template ReadTemplate(AssetFile file)
    {
        var context = new SceneLoadContext(file.FileName)
            .AddSpriteSource(name => file.FindNearby(name, typeof(Sprite)) as Sprite)
            .AddTemplateSource(name => file.FindNearby(name, typeof(Template)) as Template);
        try
        {
            using var doc = SceneFileReader.Parse(new TextAsset(file.FileName, file.Bytes).Text, file.FileName);
            return Template.FromDormant(file.Name, SceneFileReader.ReadTemplate(doc.RootElement, context));
        }
        catch (SceneFileException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static Text.FontAsset ReadFont(AssetFile file)
    {
        try
        {
            return Text.FontAsset.FromBytes(file.FileName, file.Bytes);
        }
        catch (Text.FontLoadException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    internal static Func<AssetFile, object>? Find(Type type, AssetKind kind) =>
        Volatile.Read(ref _decoders).GetValueOrDefault(type)?.Find(kind);

    // The decoders of one type, ordered by kind. Replaced as a whole when one is added.
    private sealed class Decoders(AssetKind[] kinds, Func<AssetFile, object>[] decode)
    {
        public static readonly Decoders Empty = new([], []);

        public AssetKind[] Kinds { get; } = kinds;

        public Func<AssetFile, object>? Find(AssetKind kind)
        {
            for (var i = 0; i < Kinds.Length; i++)
            {
                if (Kinds[i] == kind)
                {
                    return decode[i];
                }
            }

            return null;
        }

        public Decoders With(AssetKind kind, Func<AssetFile, object> decoder)
        {
            var at = 0;
            while (at < Kinds.Length && (int)Kinds[at] < (int)kind)
            {
                at++;
            }

            var replace = at < Kinds.Length && Kinds[at] == kind;
            var kinds = new AssetKind[Kinds.Length + (replace ? 0 : 1)];
            var funcs = new Func<AssetFile, object>[kinds.Length];
            for (int from = 0, to = 0; to < kinds.Length; to++)
            {
                if (to == at)
                {
                    kinds[to] = kind;
                    funcs[to] = decoder;
                    from += replace ? 1 : 0;
                    continue;
                }

                kinds[to] = Kinds[from];
                funcs[to] = decode[from];
                from++;
            }

            return new Decoders(kinds, funcs);
        }
    }
}
