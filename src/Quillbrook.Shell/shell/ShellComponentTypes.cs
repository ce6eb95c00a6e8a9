using Quillbrook.Engine.Audio;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell;

/// <summary>Registers the shell's component types for scene files; safe to call more than once.</summary>
public static class ShellComponentTypes
{
    /// <summary>Registers every component type the boot scene and the packages' scenes may name.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<SoundSource>("SoundSource")
            .Field("volume", (c, v) => c.Volume = v.AsFloat())
            .Field("loop", (c, v) => c.Loop = v.AsBool())
            .Field("playOnStart", (c, v) => c.PlayOnStart = v.AsBool());
        ComponentRegistry.Register<SoundSvc>("SoundSvc");
        Battle.BattleComponentTypes.Register();
        ComponentRegistry.Register<GameRoot>("GameRoot")
            .Field("DefaultHeadSprite", (c, v) => c.DefaultHeadSprite = v.IsNull ? null : v.AsSprite());
    }
}
