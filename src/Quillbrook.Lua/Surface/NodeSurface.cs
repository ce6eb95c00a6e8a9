/*
 * Exposes scene nodes and layout nodes to Lua by registering two classes on the runtime. Each
 * entry ties a script name to a lambda that reads its arguments by zero-based position, calls the
 * engine object and hands the result back through the same call; the trailing LuaParam values
 * declare what the script may pass. Tween entries return the tween itself, so a script can go on
 * to chain setters on it. Strength and Child convert or check an argument before the engine sees
 * it, and nothing is stored here between calls.
 */
using System.Numerics;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Lua.Surface;

/// <summary>Scene nodes (place in the tree, position, rotation, scale), layout nodes, and the node tweens.</summary>
internal static class NodeSurface
{
    public static void Register(LuaRuntime lua)
    {
        // v3 and the later v2 are both LuaParam.Table, so a signature does not show how many
        // components a vector has. The Vector3 or Vector2 read inside the lambda decides that, and
        // the two must be kept in step by hand.
        var v3 = LuaParam.Table;
        // ScaleTo is registered twice and told apart by its first argument: a number for one
        // uniform scale, a table for a scale per axis. Translate adds to LocalPosition, so the
        // offset runs along the parent's axes and ignores the node's own rotation. IsChildOf
        // answers false when the argument yields no node. The move, scale and rotate tweens ask
        // for pooled objects, while the shakes pass no such flag; their strength is declared Any
        // because Strength accepts a number or a table.
        lua.RegisterClass<SceneNode>("SceneNode")
            .Property("sceneObject", (n, c) => c.ReturnObject(n.Object))
            .Property("name", (n, c) => c.Return(n.Object.Name))
            .Property("position", (n, c) => c.Return(n.Position), (n, c) => n.Position = c.Vector3(0), v3)
            .Property("localPosition", (n, c) => c.Return(n.LocalPosition), (n, c) => n.LocalPosition = c.Vector3(0), v3)
            .Property("localScale", (n, c) => c.Return(n.LocalScale), (n, c) => n.LocalScale = c.Vector3(0), v3)
            .Property("eulerAngles", (n, c) => c.Return(n.EulerAngles), (n, c) => n.EulerAngles = c.Vector3(0), v3)
            .Property("localEulerAngles", (n, c) => c.Return(n.LocalEulerAngles), (n, c) => n.LocalEulerAngles = c.Vector3(0), v3)
            .Property("lossyScale", (n, c) => c.Return(n.LossyScale))
            .Property("parent", (n, c) => c.ReturnObject(n.Parent), (n, c) => n.SetParent(c.Object<SceneNode>(0)), LuaParam.Object<SceneNode>())
            .Property("childCount", (n, c) => c.Return(n.ChildCount))
            .Property("siblingIndex", (n, c) => c.Return(n.SiblingIndex))
            .Method("SetParent", (n, c) => n.SetParent(c.Object<SceneNode>(0), c.Bool(1, true)),
                LuaParam.Object<SceneNode>(), LuaParam.Boolean.Optional)
            .Method("Find", (n, c) => c.ReturnObject(n.Find(c.String(0)!)), LuaParam.String)
            .Method("FindChild", (n, c) => c.ReturnObject(n.FindChild(c.String(0)!)), LuaParam.String)
            .Method("GetChild", (n, c) => c.ReturnObject(Child(n, c.Int(0))), LuaParam.Integer)
            .Method("SetSiblingIndex", (n, c) => n.SetSiblingIndex(c.Int(0)), LuaParam.Integer)
            .Method("SetAsFirstSibling", (n, _) => n.SetAsFirstSibling())
            .Method("SetAsLastSibling", (n, _) => n.SetAsLastSibling())
            .Method("IsChildOf", (n, c) => c.Return(c.Object<SceneNode>(0) is { } p && n.IsDescendantOf(p)), LuaParam.Object<SceneNode>())
            .Method("TransformPoint", (n, c) => c.Return(n.LocalToWorld(c.Vector3(0))), v3)
            .Method("InverseTransformPoint", (n, c) => c.Return(n.WorldToLocal(c.Vector3(0))), v3)
            .Method("Translate", (n, c) => n.LocalPosition += c.Vector3(0), v3)
            .Method("Move", (n, c) => c.ReturnObject(n.Move(c.Vector3(0), c.Float(1), pooled: true)), v3, LuaParam.Number)
            .Method("MoveX", (n, c) => c.ReturnObject(n.MoveX(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("MoveY", (n, c) => c.ReturnObject(n.MoveY(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("LocalMove", (n, c) => c.ReturnObject(n.LocalMove(c.Vector3(0), c.Float(1), pooled: true)), v3, LuaParam.Number)
            .Method("LocalMoveX", (n, c) => c.ReturnObject(n.LocalMoveX(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("LocalMoveY", (n, c) => c.ReturnObject(n.LocalMoveY(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("ScaleTo", (n, c) => c.ReturnObject(n.ScaleTo(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("ScaleTo", (n, c) => c.ReturnObject(n.ScaleTo(c.Vector3(0), c.Float(1), pooled: true)), v3, LuaParam.Number)
            .Method("RotateTo", (n, c) => c.ReturnObject(n.RotateTo(c.Vector3(0), c.Float(1), pooled: true)), v3, LuaParam.Number)
            .Method("ShakePosition", (n, c) => c.ReturnObject(n.ShakePosition(c.Float(0), Strength(c, 1), c.Int(2, 10), c.Float(3, 90), c.Bool(4, false), c.Bool(5, true))),
                LuaParam.Number, LuaParam.Any, LuaParam.Integer.Optional, LuaParam.Number.Optional, LuaParam.Boolean.Optional, LuaParam.Boolean.Optional)
            .Method("ShakeRotation", (n, c) => c.ReturnObject(n.ShakeRotation(c.Float(0), Strength(c, 1), c.Int(2, 10), c.Float(3, 90), c.Bool(4, true))),
                LuaParam.Number, LuaParam.Any, LuaParam.Integer.Optional, LuaParam.Number.Optional, LuaParam.Boolean.Optional)
            .Method("KillTweens", (n, c) => c.Return(n.KillTweens(c.Bool(0, false))), LuaParam.Boolean.Optional);

        var v2 = LuaParam.Table;
        // Entries without a second lambda, such as size and rect, can be read but not assigned;
        // sizeDelta, pivot and the two anchors are the writable ones. The rect goes out as four
        // separate values in the order x, y, width, height, so that order must match what
        // ReturnRect expects.
        lua.RegisterClass<RectNode>("RectNode")
            .Property("anchoredPosition", (n, c) => c.Return(n.AnchoredPosition), (n, c) => n.AnchoredPosition = c.Vector2(0), v2)
            .Property("sizeDelta", (n, c) => c.Return(n.SizeDelta), (n, c) => n.SizeDelta = c.Vector2(0), v2)
            .Property("size", (n, c) => c.Return(n.Size))
            .Property("pivot", (n, c) => c.Return(n.Pivot), (n, c) => n.Pivot = c.Vector2(0), v2)
            .Property("anchorMin", (n, c) => c.Return(n.AnchorMin), (n, c) => n.AnchorMin = c.Vector2(0), v2)
            .Property("anchorMax", (n, c) => c.Return(n.AnchorMax), (n, c) => n.AnchorMax = c.Vector2(0), v2)
            .Property("rect", (n, c) => c.ReturnRect(n.Rect.X, n.Rect.Y, n.Rect.Width, n.Rect.Height))
            .Method("ContainsWorldPoint", (n, c) => c.Return(n.ContainsWorldPoint(c.Vector2(0))), v2)
            .Method("Stretch", (n, _) => n.Stretch());
    }

    // A number shakes every axis alike; a vector gives each axis its own strength.
    private static Vector3 Strength(LuaCall c, int i) => c.TypeOf(i) == LuaType.Number ? new Vector3(c.Float(i)) : c.Vector3(i);

    /// <summary>
    /// Gives GetChild a bounds check of its own, so a bad index from a script ends in a
    /// LuaArgumentException that names the index and the allowed range.
    /// </summary>
    private static SceneNode Child(SceneNode node, int index)
    {
        // Indexes count from zero, unlike ordinary Lua sequences. With three children, 0, 1 and 2
        // pass, while -1 and 3 throw.
        if (index < 0 || index >= node.ChildCount)
        {
            // The upper bound shown is the last valid index, so a node without children reports
            // 0..-1, meaning that no index is valid.
            throw new LuaArgumentException($"child index {index} is outside 0..{node.ChildCount - 1}");
        }

        return node.GetChild(index);
    }
}
