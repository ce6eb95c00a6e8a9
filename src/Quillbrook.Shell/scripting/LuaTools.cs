using System.Numerics;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Scripting;

/// <summary>Collision queries and button wiring for mini-game code written in C#; not part of the script surface.</summary>
public static class LuaTools
{
    /// <summary>
    /// The nodes of every 2D collider overlapping a box centred on <paramref name="trans"/>, one slot per hit;
    /// a hit on <paramref name="trans"/> itself leaves its slot empty. Null when nothing overlaps.
    /// </summary>
    public static SceneNode?[]? OverlapBoxTransArray(SceneNode trans, Vector2 size, float angle)
    {
        var hits = Physics2DQuery.OverlapBoxAll(Centre(trans), size, angle);
        if (hits.Length == 0)
        {
            return null;
        }

        var nodes = new SceneNode?[hits.Length];
        for (var i = 0; i < hits.Length; i++)
        {
            var node = hits[i].Node;
            if (!ReferenceEquals(node, trans))
            {
                nodes[i] = node;
                Log.Info(node.Object.Name);
            }
        }

        return nodes;
    }

    /// <summary>
    /// The node of the first 2D collider overlapping a box centred on <paramref name="trans"/>. The object's layer
    /// number itself is the layer mask. Null when nothing overlaps.
    /// </summary>
    public static SceneNode? GetOverlapBoxTran(SceneNode trans, Vector2 size, float angle)
    {
        Log.Info("?:");
        var node = Physics2DQuery.OverlapBox(Centre(trans), size, angle, trans.Object.Layer)?.Node;
        Log.Info("?:" + node);
        return node;
    }

    /// <summary>Adds a click listener that calls <paramref name="func"/> with the object, when it carries a button.</summary>
    public static void AddBtnListener(SceneObject? obj, Action<SceneObject> func)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() => func(obj));
        }
    }

    private static Vector2 Centre(SceneNode trans) => new(trans.Position.X, trans.Position.Y);
}
