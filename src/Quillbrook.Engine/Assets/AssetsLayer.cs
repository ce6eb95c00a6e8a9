using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Host;

namespace Quillbrook.Engine.Assets;

/// <summary>What bundles, the host bridge and device facts hook into every new engine.</summary>
internal static class AssetsLayer
{
    public static void Attach(GameEngine engine)
    {
        HostMessagePump.Attach(engine);

        // Scenes, and the sprites and templates scene files name, come from loaded bundles before the built-ins.
        engine.Scenes.AddSceneSource(Bundle.FindScene);
        engine.Scenes.AddSpriteSource(Bundle.FindLoaded<Sprite>);
        engine.Scenes.AddTemplateSource(Bundle.FindLoaded<Scenes.Template>);
    }
}
