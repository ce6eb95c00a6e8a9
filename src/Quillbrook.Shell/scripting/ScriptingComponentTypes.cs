/*
 * Ties the component and field names that scene files may use to the shell's script-related
 * classes. Register hands the registry, for each class, a table of field names with a setter that
 * converts the file's value and assigns the matching member. Scene files refer to these strings,
 * so renaming a C# member must leave its string alone.
 */
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Shell.Knife;

namespace Quillbrook.Shell.Scripting;

/// <summary>Registers the script-related components for scene files.</summary>
public static class ScriptingComponentTypes
{
    public static void Register()
    {
        // A text without a value becomes "", so a scene file cannot leave luaFileName null.
        ComponentRegistry.Register<MiniGameController>("MiniGameController")
            .Field("luaFileName", (c, v) => c.luaFileName = v.AsStringOrNull() ?? "");
        ComponentRegistry.Register<CollisionCheck>("CollisionCheck")
            .Field("targetTag", (c, v) => c.targetTag = v.AsStringOrNull() ?? "");
        ComponentRegistry.Register<TriggerCheck>("TriggerCheck")
            .Field("targetTag", (c, v) => c.targetTag = v.AsStringOrNull() ?? "");
        ComponentRegistry.Register<DOShake>("DOShake")
            .Field("shakeValue", (c, v) => c.shakeValue = v.AsVector3())
            .Field("duration", (c, v) => c.duration = v.AsFloat())
            .Field("vibrato", (c, v) => c.vibrato = v.AsInt())
            .Field("randomness", (c, v) => c.randomness = v.AsFloat())
            .Field("snapping", (c, v) => c.snapping = v.AsBool())
            .Field("fadeOut", (c, v) => c.fadeOut = v.AsBool())
            .Field("rotateValue", (c, v) => c.rotateValue = v.AsInt());
        ComponentRegistry.Register<DestroySelf>("DestroySelf")
            .Field("destroyTime", (c, v) => c.destroyTime = v.AsFloat());
    }
}
