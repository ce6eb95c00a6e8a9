using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Battle;

/// <summary>Finds a window's parts by their path in the boot scene.</summary>
internal static class WindowParts
{
    public static T? Get<T>(SceneNode? parent, string path)
        where T : Component => parent?.Find(path)?.Object.GetComponent<T>();
}
