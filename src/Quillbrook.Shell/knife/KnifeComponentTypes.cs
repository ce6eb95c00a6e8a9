using Quillbrook.Engine.SceneFiles;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Knife;

/// <summary>Registers the knife game's, the visual helpers' and the tool windows' component types for scene files.</summary>
public static class KnifeComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<AESTranslation>("AESTranslation");
    }
}
