/*
 * Binds engine classes to script names by giving the runtime a lambda for each member. Register
 * runs once per runtime and only stores these lambdas; they run later, when a script touches the
 * member, with the target object and a LuaCall that supplies arguments and takes results. Argument
 * positions start at 0 and do not count the target. The trailing LuaParam values declare what each
 * member accepts, and PropertyId serves the Material methods.
 */
using Quillbrook.Engine.Animation;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.UI;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Lua.Surface;

/// <summary>Animation states, text input fields, materials and shader property ids, asynchronous operations.</summary>
internal static class ExtrasSurface
{
    public static void Register(LuaRuntime lua)
    {
        // The state properties have getters only, so scripts change the animation through Play and
        // Stop.
        lua.RegisterClass<StateAnimator>("StateAnimator")
            .Property("currentState", (a, c) => c.Return(a.CurrentState))
            .Property("stateTime", (a, c) => c.Return(a.StateTime))
            .Property("isPlaying", (a, c) => c.Return(a.IsPlaying))
            .Method("HasState", (a, c) => c.Return(a.HasState(c.String(0)!)), LuaParam.String)
            .Method("Play", (a, c) => a.Play(c.String(0)!), LuaParam.String)
            .Method("Stop", (a, _) => a.Stop());

        // Each On... method wraps the Lua function as an Action<string> and adds it as a further
        // listener, so registering twice adds two. SetTextWithoutNotify turns a null string into
        // empty text.
        lua.RegisterClass<InputField>("InputField")
            .Property("text", (f, c) => c.Return(f.Text), (f, c) => f.Text = c.TextFor(0, f.Text), LuaParam.Any)
            .Property("characterLimit", (f, c) => c.Return(f.CharacterLimit), (f, c) => f.CharacterLimit = c.Int(0), LuaParam.Integer)
            .Property("interactable", (f, c) => c.Return(f.Interactable), (f, c) => f.Interactable = c.Bool(0), LuaParam.Boolean)
            .Property("isFocused", (f, c) => c.Return(f.IsFocused))
            .Method("SetTextWithoutNotify", (f, c) => f.SetTextWithoutNotify(c.String(0) ?? ""), LuaParam.Any)
            .Method("OnValueChanged", (f, c) => f.OnValueChanged.AddListener(c.Function(0)!.ToAction<string>()), LuaParam.Function)
            .Method("OnSubmit", (f, c) => f.OnSubmit.AddListener(c.Function(0)!.ToAction<string>()), LuaParam.Function)
            .Method("OnEndEdit", (f, c) => f.OnEndEdit.AddListener(c.Function(0)!.ToAction<string>()), LuaParam.Function)
            .Method("Focus", (f, _) => f.Focus())
            .Method("Unfocus", (f, _) => f.Unfocus());

        // Scripts can look up an id once with PropertyToId and reuse it, which spares the name
        // lookup in later Material calls.
        lua.RegisterClass<Shader>("Shader")
            .StaticMethod("PropertyToId", c => c.Return(Shader.PropertyToId(c.String(0)!)), LuaParam.String)
            .StaticMethod("Find", c => c.ReturnObject(Shader.Find(c.String(0)!)), LuaParam.String);

        // Argument 0 of the property methods is an id or a name, hence LuaParam.Any, and
        // PropertyId rejects other types; the value to set is argument 1. Assigning no shader
        // falls back to Shader.Default.
        lua.RegisterClass<Material>("Material")
            .Property("name", (m, c) => c.Return(m.Name), (m, c) => m.Name = c.String(0) ?? "", LuaParam.String)
            .Property("shader", (m, c) => c.ReturnObject(m.Shader), (m, c) => m.Shader = c.Object<Shader>(0) ?? Shader.Default, LuaParam.Object<Shader>())
            .Method("HasProperty", (m, c) => c.Return(m.HasProperty(PropertyId(c))), LuaParam.Any)
            .Method("SetFloat", (m, c) => m.SetFloat(PropertyId(c), c.Float(1)), LuaParam.Any, LuaParam.Number)
            .Method("GetFloat", (m, c) => c.Return(m.GetFloat(PropertyId(c))), LuaParam.Any)
            .Method("SetColor", (m, c) => m.SetColor(PropertyId(c), c.Color(1)), LuaParam.Any, LuaParam.Table)
            .Method("GetColor", (m, c) => c.ReturnColor(m.GetColor(PropertyId(c))), LuaParam.Any);

        lua.RegisterClass<AsyncOperation>("AsyncOperation")
            .Property("isDone", (o, c) => c.Return(o.IsDone))
            .Property("progress", (o, c) => c.Return(o.Progress))
            .Property("error", (o, c) => c.Return(o.Error))
            .Property("succeeded", (o, c) => c.Return(o.Succeeded))
            .Method("OnCompleted", (o, c) =>
            {
                // The function is taken out of the call now because the handler runs later, when
                // Completed is raised; the lambda thus captures the callback and not the LuaCall.
                var callback = c.Function(0)!;
                o.Completed += op => callback.Invoke(op);
            }, LuaParam.Function);
    }

    // Shader properties go by integer id (Shader.PropertyToId) or by name.
    private static int PropertyId(LuaCall c) => c.TypeOf(0) switch
    {
        LuaType.Number => c.Int(0),
        LuaType.String => Shader.PropertyToId(c.String(0)!),
        _ => throw new LuaArgumentException("a shader property is an id or a name"),
    };
}
