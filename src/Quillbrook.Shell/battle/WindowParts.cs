using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Battle;

/// <summary>Finds a window's parts by their path in the boot scene.</summary>
internal static class WindowParts
{
    public static T? Get<T>(SceneNode? parent, string path)
        where T : Component => parent?.Find(path)?.Object.GetComponent<T>();

    /// <summary>The first descendant with the name, depth first: for parts a layout may nest under another part.</summary>
    public static SceneNode? Deep(SceneNode? root, string name)
    {
        if (root == null)
        {
            return null;
        }

        foreach (var child in root.Children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }

            var found = Deep(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
