/*
 * Fills a LuaRuntime with what scripts can use: Register adds the engine's classes, then GameRoot,
 * LoadSvc and the attachable components. Each registration maps a Lua name to lambdas that read
 * arguments from the call and pass results back. Properties holding a script function share the
 * Callback helper, which checks the new value and releases the function it replaces.
 */
using Quillbrook.Lua;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Surface;
using Quillbrook.Shell.Knife;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// The shell's classes as scripts see them: GameRoot (through GameRoot.Instance), LoadSvc and the
/// components scripts attach to objects. Registered after the engine's part, whose Behaviour is
/// their base.
/// </summary>
public static partial class ShellScriptSurface
{
    /// <summary>Registers the engine's part and then the shell's classes in <paramref name="lua"/>.</summary>
    public static void Register(LuaRuntime lua)
    {
        EngineSurface.Register(lua);
        RegisterGameRoot(lua);
        RegisterLoadSvc(lua);
        RegisterComponents(lua);
    }

    /// <summary>
    /// Instance is looked up on each access, so a LoadSvc assigned later, by the shell or by a
    /// script, is the one scripts then see.
    /// </summary>
    private static void RegisterLoadSvc(LuaRuntime lua) =>
        lua.RegisterClass<LoadSvc>(nameof(LoadSvc))
            .StaticProperty(
                "Instance",
                c => c.ReturnObject(LoadSvc.Instance),
                c => LoadSvc.Instance = c.Object<LoadSvc>(0),
                LuaParam.Object<LoadSvc>())
            .Method("LoadSprite", (s, c) => c.ReturnObject(s.LoadSprite(c.String(0)!)), LuaParam.String)
            .Method("LoadAudio", (s, c) => c.ReturnObject(s.LoadAudio(c.String(0)!)), LuaParam.String)
            .Method("LoadPrefab", (s, c) => c.ReturnObject(s.LoadPrefab(c.String(0)!)), LuaParam.String);

    /// <summary>
    /// The names given to Property are the ones scripts write. Plain values declare a parameter
    /// kind; callback properties declare none, since a single kind would not express "function or
    /// nil", and leave the check to Callback. Scene files can set the plain values too, through
    /// ScriptingComponentTypes, but not the callbacks.
    /// </summary>
    private static void RegisterComponents(LuaRuntime lua)
    {
        lua.RegisterClass<CollisionCheck>(nameof(CollisionCheck))
            .Property("targetTag", (k, c) => c.Return(k.targetTag), (k, c) => k.targetTag = c.String(0) ?? "", LuaParam.String)
            .Property("successCallBack", (k, c) => c.ReturnObject(k.successCallBack), (k, c) => k.successCallBack = Callback(k.successCallBack, c))
            .Property("failedCallBack", (k, c) => c.ReturnObject(k.failedCallBack), (k, c) => k.failedCallBack = Callback(k.failedCallBack, c));
        lua.RegisterClass<TriggerCheck>(nameof(TriggerCheck))
            .Property("targetTag", (k, c) => c.Return(k.targetTag), (k, c) => k.targetTag = c.String(0) ?? "", LuaParam.String)
            .Property("successCallBack", (k, c) => c.ReturnObject(k.successCallBack), (k, c) => k.successCallBack = Callback(k.successCallBack, c))
            .Property("failedCallBack", (k, c) => c.ReturnObject(k.failedCallBack), (k, c) => k.failedCallBack = Callback(k.failedCallBack, c));
        // shakeValue is assigned as a Lua table, which the setter reads as a vector; vibrato and
        // rotateValue take integers, while duration and randomness take any number.
        lua.RegisterClass<DOShake>(nameof(DOShake))
            .Method("KillShake", (s, _) => s.KillShake())
            .Property("shakeValue", (s, c) => c.Return(s.shakeValue), (s, c) => s.shakeValue = c.Vector3(0), LuaParam.Table)
            .Property("duration", (s, c) => c.Return(s.duration), (s, c) => s.duration = c.Float(0), LuaParam.Number)
            .Property("vibrato", (s, c) => c.Return(s.vibrato), (s, c) => s.vibrato = c.Int(0), LuaParam.Integer)
            .Property("randomness", (s, c) => c.Return(s.randomness), (s, c) => s.randomness = c.Float(0), LuaParam.Number)
            .Property("snapping", (s, c) => c.Return(s.snapping), (s, c) => s.snapping = c.Bool(0), LuaParam.Boolean)
            .Property("fadeOut", (s, c) => c.Return(s.fadeOut), (s, c) => s.fadeOut = c.Bool(0), LuaParam.Boolean)
            .Property("rotateValue", (s, c) => c.Return(s.rotateValue), (s, c) => s.rotateValue = c.Int(0), LuaParam.Integer);
        lua.RegisterClass<DestroySelf>(nameof(DestroySelf))
            .Property("destroyTime", (d, c) => c.Return(d.destroyTime), (d, c) => d.destroyTime = c.Float(0), LuaParam.Number)
            .Property("destroyCallBack", (d, c) => c.ReturnObject(d.destroyCallBack), (d, c) => d.destroyCallBack = Callback(d.destroyCallBack, c));
    }

    // A callback field takes a function or nil; the function it held before is released at once.
    private static LuaFunctionRef? Callback(LuaFunctionRef? old, LuaCall c)
    {
        // This check must stay ahead of the Dispose below: assigning 5 to successCallBack throws
        // here, and the function held before remains usable.
        if (c.TypeOf(0) is not (LuaType.Function or LuaType.Nil))
        {
            // Callback is not told which class or field it serves, so the message names neither.
            throw new LuaArgumentException("a callback field takes a function or nil");
        }

        old?.Dispose();
        // The setter stores this result in the field that held old, so the disposed reference does
        // not stay there.
        return c.Function(0);
    }
}
