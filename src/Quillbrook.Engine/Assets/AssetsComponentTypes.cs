/*
 * Tells the component registry how scene files fill in sound sources, box and circle colliders,
 * and bodies. Register pairs type and field names with setters that convert a scene value and
 * assign it. Clip names are looked up when a setter runs, not at registration.
 */
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.SceneFiles;

namespace Quillbrook.Engine.Assets;

/// <summary>Registers the sound source, the 2D colliders and the body marker for scene files.</summary>
internal static class AssetsComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<SoundSource>("SoundSource")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("clip", (c, v) => c.Clip = v.IsNull ? null : FindClip(v))
            .Field("loop", (c, v) => c.Loop = v.AsBool())
            .Field("volume", (c, v) => c.Volume = v.AsFloat())
            .Field("playOnStart", (c, v) => c.PlayOnStart = v.AsBool());
        Collider(ComponentRegistry.Register<BoxCollider2D>("BoxCollider2D"))
            .Field("size", (c, v) => c.Size = v.AsVector2());
        Collider(ComponentRegistry.Register<CircleCollider2D>("CircleCollider2D"))
            .Field("radius", (c, v) => c.Radius = v.AsFloat());
        ComponentRegistry.Register<Body2D>("Body2D");
    }

    /// <summary>
    /// Adds the fields both colliders share. Staying generic in T lets the caller chain a setter
    /// for the concrete type, such as Size.
    /// </summary>
    private static ComponentTypeBuilder<T> Collider<T>(ComponentTypeBuilder<T> builder)
        where T : Collider2D =>
        builder
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("offset", (c, v) => c.Offset = v.AsVector2())
            .Field("isTrigger", (c, v) => c.IsTrigger = v.AsBool());

    // A clip named in a scene file: a loaded bundle's, else a built-in one ("Music/Win").
    private static SoundClip FindClip(SceneValue value)
    {
        var name = value.AsString();
        // A loaded bundle's clip hides a built-in one of the same name; when neither exists, the
        // scene value is rejected instead of leaving the source silent.
        return Bundle.FindLoaded<SoundClip>(name) ?? BuiltinAssets.TryLoad(name, typeof(SoundClip)) as SoundClip
            ?? throw new SceneValueException($"no sound clip named \"{name}\"");
    }
}
