/*
 * Gives Lua scripts access to scene objects, their components and the templates they are built
 * from. Component lookups pass through two steps: ComponentType turns the script's argument into a
 * .NET type, then FindComponent searches the object for it. AddComponent goes straight to
 * ComponentRegistry, so a type must be registered there before a script can add it by name.
 */
using Quillbrook.Engine.Components;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua.Binding;
using static Quillbrook.Lua.Surface.SurfaceValues;

namespace Quillbrook.Lua.Surface;

/// <summary>Scene objects, components, behaviours and templates.</summary>
internal static class SceneSurface
{
    public static void Register(LuaRuntime lua)
    {
        lua.RegisterClass<Component>("Component")
            .Property("sceneObject", (c, call) => call.ReturnObject(c.Object))
            .Property("node", (c, call) => call.ReturnObject(c.Node))
            .Property("isDestroyed", (c, call) => call.Return(c.IsDestroyed))
            .Method("Destroy", (c, _) => c.Destroy());

        lua.RegisterClass<Behaviour>("Behaviour")
            .Property("enabled", (b, call) => call.Return(b.Enabled), (b, call) => b.Enabled = call.Bool(0), LuaParam.Boolean)
            .Property("isActiveAndEnabled", (b, call) => call.Return(b.IsActiveAndEnabled));

        // Instantiate has two static forms, chosen by whether the first argument is a Template or
        // a SceneObject to clone. The isDestroyed entry is also true while destruction is pending,
        // so a script sees the object as gone once Destroy has been requested. Static Destroy does
        // nothing when its argument yields no object. CurrentEngine is read inside the lambdas, at
        // call time, not when the class is registered.
        lua.RegisterClass<SceneObject>("SceneObject")
            .StaticMethod("Find", call => call.ReturnObject(CurrentEngine.Scenes.Find(call.String(0)!)), LuaParam.String)
            .StaticMethod("New", call => call.ReturnObject(new SceneObject(call.String(0)!, call.Object<SceneObject>(1))),
                LuaParam.String, LuaParam.Object<SceneObject>().Optional)
            .StaticMethod("Instantiate", call => call.ReturnObject(call.Object<Template>(0)!.Instantiate(call.Object<SceneObject>(1))),
                LuaParam.Object<Template>(), LuaParam.Object<SceneObject>().Optional)
            .StaticMethod("Instantiate", call => call.ReturnObject(Template.Clone(call.Object<SceneObject>(0)!, call.Object<SceneObject>(1))),
                LuaParam.Object<SceneObject>(), LuaParam.Object<SceneObject>().Optional)
            .StaticMethod("Destroy", call => call.Object<SceneObject>(0)?.Destroy(), LuaParam.Object<SceneObject>())
            .StaticMethod("KeepAcrossScenes", call => CurrentEngine.Scenes.KeepAcrossScenes(call.Object<SceneObject>(0)!), LuaParam.Object<SceneObject>())
            .Property("name", (o, c) => c.Return(o.Name), (o, c) => o.Name = c.String(0)!, LuaParam.String)
            .Property("tag", (o, c) => c.Return(o.Tag), (o, c) => o.Tag = c.String(0)!, LuaParam.String)
            .Property("layer", (o, c) => c.Return(o.Layer), (o, c) => o.Layer = c.Int(0), LuaParam.Integer)
            .Property("activeSelf", (o, c) => c.Return(o.ActiveSelf))
            .Property("activeInHierarchy", (o, c) => c.Return(o.ActiveInHierarchy))
            .Property("isDestroyed", (o, c) => c.Return(o.IsDestroyed || o.IsDestroyPending))
            .Property("node", (o, c) => c.ReturnObject(o.Node))
            .Property("rectNode", (o, c) => c.ReturnObject(o.RectNode))
            .Property("parent", (o, c) => c.ReturnObject(o.Parent))
            .Property("path", (o, c) => c.Return(o.Path))
            .Method("SetActive", (o, c) => o.SetActive(c.Bool(0)), LuaParam.Boolean)
            .Method("Find", (o, c) => c.ReturnObject(o.Find(c.String(0)!)), LuaParam.String)
            .Method("GetComponent", (o, c) => c.ReturnObject(FindComponent(o, ComponentType(c))), LuaParam.String)
            .Method("GetComponent", (o, c) => c.ReturnObject(FindComponent(o, ComponentType(c))), LuaParam.Table)
            .Method("AddComponent", (o, c) => c.ReturnObject(AddComponent(o, c.String(0)!)), LuaParam.String)
            .Method("Destroy", (o, _) => o.Destroy());

        // The receiver is not counted among the arguments, so the optional scene object is at
        // index 0 here but at index 1 in the static Instantiate.
        lua.RegisterClass<Template>("Template")
            .Property("name", (t, c) => c.Return(t.Name))
            .Method("Instantiate", (t, c) => c.ReturnObject(t.Instantiate(c.Object<SceneObject>(0))), LuaParam.Object<SceneObject>().Optional);
    }

    /// <summary>
    /// Serves both GetComponent signatures, string and table.
    /// </summary>
    private static Type ComponentType(LuaCall call)
    {
        // A registered name wins. A string the registry does not know falls through to ClassType,
        // which also handles the table form.
        if (call.TypeOf(0) == LuaType.String && ComponentRegistry.TryGet(call.String(0)!, out var info))
        {
            return info.Type;
        }

        // When the argument has no string form, the message shows (table) in place of a name.
        return call.ClassType(0) ?? throw new LuaArgumentException($"no component type '{call.String(0) ?? "(table)"}'");
    }

    /// <summary>
    /// Returns the first match in the order of obj.Components, or null. Having no such component is
    /// an ordinary result, while an unknown type name has already thrown in ComponentType.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, Type type)
    {
        foreach (var c in obj.Components)
        {
            // IsInstanceOfType also accepts derived types, so asking for a base type can return a
            // more specific component. Destroyed components may still be in the list and must be
            // passed over.
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Accepts registry names only; unlike ComponentType it has no fallback to script class tables,
    /// because it needs the registry's Create to build the instance.
    /// </summary>
    private static Component AddComponent(SceneObject obj, string typeName)
    {
        if (!ComponentRegistry.TryGet(typeName, out var info))
        {
            // Lists the registered names in sorted order, which makes a misspelt or unregistered
            // type easy to spot from the script error.
            throw new LuaArgumentException($"no component type '{typeName}' (known: {string.Join(", ", ComponentRegistry.TypeNames.Order())})");
        }

        return obj.AddComponent(info.Create());
    }
}
