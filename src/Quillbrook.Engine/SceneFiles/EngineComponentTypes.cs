/*
 * Fills the ComponentRegistry with the engine's component types, each with the setters that turn a
 * scene-file value into a property.
 */
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>Registers the engine's own component types for scene files.</summary>
internal static class EngineComponentTypes
{
    /// <summary>
    /// Runs inside ComponentRegistry's static constructor; its calls back into the registry work
    /// because that class's lock and dictionary are initialised before the constructor body.
    /// </summary>
    public static void Register()
    {
        UI.UiComponentTypes.Register();
        Assets.AssetsComponentTypes.Register();
        ComponentRegistry.Register<ColorRect>("ColorRect")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("color", (c, v) => c.Color = v.AsColor())
            .Field("size", (c, v) => c.Size = v.AsVector2())
            .Field("pivot", (c, v) => c.Pivot = v.AsVector2())
            .Field("drawOrder", (c, v) => c.DrawOrder = v.AsInt());
        // JSON null clears the sprite; without the IsNull test AsSprite would reject null as not a
        // text.
        ComponentRegistry.Register<WorldSprite>("WorldSprite")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("sprite", (c, v) => c.Sprite = v.IsNull ? null : v.AsSprite())
            .Field("color", (c, v) => c.Color = v.AsColor())
            .Field("flipX", (c, v) => c.FlipX = v.AsBool())
            .Field("flipY", (c, v) => c.FlipY = v.AsBool())
            .Field("material", (c, v) => c.Material = UI.UiComponentTypes.ReadMaterial(v))
            .Field("drawOrder", (c, v) => c.DrawOrder = v.AsInt());
    }
}
