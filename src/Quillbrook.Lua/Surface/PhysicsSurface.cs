/*
 * Lets Lua scripts read and adjust 2D colliders and run box overlap queries. The collider classes
 * wrap live engine objects, whereas Physics2D has only static entries that forward to
 * Physics2DQuery. A script normally builds a mask with LayerMask and passes it as the last
 * argument of an overlap call.
 */
using Quillbrook.Engine.Physics2D;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Lua.Surface;

/// <summary>2D colliders and the box overlap queries.</summary>
internal static class PhysicsSurface
{
    public static void Register(LuaRuntime lua)
    {
        lua.RegisterClass<Collider2D>("Collider2D")
            .Property("offset", (o, c) => c.Return(o.Offset), (o, c) => o.Offset = c.Vector2(0), LuaParam.Table)
            .Property("isTrigger", (o, c) => c.Return(o.IsTrigger), (o, c) => o.IsTrigger = c.Bool(0), LuaParam.Boolean)
            .Property("tag", (o, c) => c.Return(o.Tag))
            .Property("layer", (o, c) => c.Return(o.Layer));

        lua.RegisterClass<BoxCollider2D>("BoxCollider2D")
            .Property("size", (o, c) => c.Return(o.Size), (o, c) => o.Size = c.Vector2(0), LuaParam.Table);

        lua.RegisterClass<CircleCollider2D>("CircleCollider2D")
            .Property("radius", (o, c) => c.Return(o.Radius), (o, c) => o.Radius = c.Float(0), LuaParam.Number);

        // Both overlap calls take the same arguments and fall back to AllLayers when the mask is
        // left out. OverlapBoxAll returns a list, OverlapBox a single object.
        lua.RegisterClass<PhysicsQueries>("Physics2D")
            .StaticProperty("AllLayers", c => c.Return(Physics2DQuery.AllLayers))
            .StaticMethod("OverlapBoxAll", c => c.ReturnList(Physics2DQuery.OverlapBoxAll(c.Vector2(0), c.Vector2(1), c.Float(2), c.Int(3, Physics2DQuery.AllLayers))),
                LuaParam.Table, LuaParam.Table, LuaParam.Number, LuaParam.Integer.Optional)
            .StaticMethod("OverlapBox", c => c.ReturnObject(Physics2DQuery.OverlapBox(c.Vector2(0), c.Vector2(1), c.Float(2), c.Int(3, Physics2DQuery.AllLayers))),
                LuaParam.Table, LuaParam.Table, LuaParam.Number, LuaParam.Integer.Optional)
            .StaticMethod("LayerMask", c =>
            {
                int mask = 0;
                // Count is the number of arguments actually passed, so omitted optional layers are
                // not read. The signature declares one to four; accepting more means extending
                // that list, not this loop.
                for (int i = 0; i < c.Count; i++)
                {
                    // Masks are combined with OR, so the order of layers does not matter and
                    // repeating one changes nothing.
                    mask |= Physics2DQuery.LayerMask(c.Int(i));
                }

                c.Return(mask);
            }, LuaParam.Integer, LuaParam.Integer.Optional, LuaParam.Integer.Optional, LuaParam.Integer.Optional);
    }

    private sealed class PhysicsQueries;
}
