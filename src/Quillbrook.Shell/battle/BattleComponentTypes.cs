using Quillbrook.Engine.SceneFiles;

namespace Quillbrook.Shell.Battle;

/// <summary>Registers the battle windows and their helpers for scene and template files.</summary>
public static class BattleComponentTypes
{
    /// <summary>Registers every battle component type the boot scene's windows name.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<MatchWnd>("MatchWnd");
        ComponentRegistry.Register<GameOverWnd>("GameOverWnd");
        ComponentRegistry.Register<OverFailWnd>("OverFailWnd");
        ComponentRegistry.Register<PEListener>("PEListener");
        ComponentRegistry.Register<LoadingBar>("LoadingBar");
        ComponentRegistry.Register<Spin>("Spin")
            .Field("degreesPerSecond", (c, v) => c.degreesPerSecond = v.AsFloat());
    }
}
