using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Text;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell;

/// <summary>Registers the shell's component types for scene files; safe to call more than once.</summary>
public static class ShellComponentTypes
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Registers every component type the boot scene and the packages' scenes may name (once per process).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (!_registered)
            {
                RegisterAll();
                _registered = true;
            }
        }
    }

    private static void RegisterAll()
    {
        // "SoundSource" (clip, loop, volume, playOnStart) is the engine's own registration.
        ComponentRegistry.Register<SoundSvc>("SoundSvc");
        Battle.BattleComponentTypes.Register();
        Scripting.ScriptingComponentTypes.Register();
        Knife.KnifeComponentTypes.Register();
        ComponentRegistry.Register<GameRoot>("GameRoot")
            .Field("QnVtFont", (c, v) => c.QnVtFont = v.IsNull ? null : BuiltInFonts.Get(v.AsString()))
            .Field("QnVtFont_TMP_While", (c, v) => c.QnVtFont_TMP_While = v.IsNull ? null : BuiltInFonts.Get(v.AsString()))
            .Field("DefaultHeadSprite", (c, v) => c.DefaultHeadSprite = v.IsNull ? null : v.AsSprite());
    }
}
