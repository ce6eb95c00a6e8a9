using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Battle;

/// <summary>Finds a window's parts by their path in the boot scene.</summary>
internal static class WindowParts
{
    public static T? Get<T>(SceneNode? parent, string path)
        where T : Component => parent?.Find(path)?.Object.GetComponent<T>();

    /// <summary>
    /// A descendant with the name, for parts a layout may nest under another part: a direct child first, else the
    /// first match below the children in their order.
    /// </summary>
    public static SceneNode? Deep(SceneNode? root, string name)
    {
        if (root == null)
        {
            return null;
        }

        var direct = root.FindChild(name);
        if (direct != null)
        {
            return direct;
        }

        foreach (var child in root.Children)
        {
            var found = Deep(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
