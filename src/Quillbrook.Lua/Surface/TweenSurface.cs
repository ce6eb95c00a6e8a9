using Quillbrook.Engine.Tweens;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Lua.Surface;

/// <summary>Tweens and sequences (chainable setters), and the Ease and LoopType tables.</summary>
/// <remarks>
/// The tweens scripts make are pooled: a script's reference counts as a hold, so an object is reused only after every
/// reference of every script to it has been collected, and callbacks on them are held by token (no C# object each).
/// </remarks>
internal static class TweenSurface
{
    public static void Register(LuaRuntime lua)
    {
        lua.RegisterClass<Tween>("Tween")
            .Property("duration", (t, c) => c.Return(t.Duration))
            .Property("elapsed", (t, c) => c.Return(t.Elapsed))
            .Property("isDone", (t, c) => c.Return(t.IsDone))
            .Property("isComplete", (t, c) => c.Return(t.IsComplete))
            .Property("isPaused", (t, c) => c.Return(t.IsPaused), (t, c) => t.IsPaused = c.Bool(0), LuaParam.Boolean)
            .Method("SetEase", (t, c) => c.ReturnObject(t.SetEase(EnumOf<Ease>(c.Int(0)))), LuaParam.Integer)
            .Method("SetLoops", (t, c) => c.ReturnObject(t.SetLoops(c.Int(0), EnumOf<LoopType>(c.Int(1, 0)))), LuaParam.Integer, LuaParam.Integer.Optional)
            .Method("SetDelay", (t, c) => c.ReturnObject(t.SetDelay(c.Float(0))), LuaParam.Number)
            .Method("SetUnscaled", (t, c) => c.ReturnObject(t.SetUnscaled(c.Bool(0, true))), LuaParam.Boolean.Optional)
            .Method("OnComplete", (t, c) => c.ReturnObject(t.IsPooled ? t.OnComplete(c.Runtime, c.CallbackToken(0)) : t.OnComplete(c.Function(0)!.ToAction())), LuaParam.Function)
            .Method("OnStepComplete", (t, c) => c.ReturnObject(t.IsPooled ? t.OnStepComplete(c.Runtime, c.CallbackToken(0)) : t.OnStepComplete(c.Function(0)!.ToAction())), LuaParam.Function)
            .Method("Kill", (t, c) => t.Kill(c.Bool(0, false)), LuaParam.Boolean.Optional)
            .Method("Complete", (t, _) => t.Complete());

        lua.RegisterClass<Sequence>("Sequence")
            .StaticMethod("New", c => c.ReturnObject(Tweening.PooledSequence()))
            .Property("stepCount", (s, c) => c.Return(s.StepCount))
            .Method("Append", (s, c) => c.ReturnObject(s.Append(c.Object<Tween>(0)!)), LuaParam.Object<Tween>())
            .Method("Join", (s, c) => c.ReturnObject(s.Join(c.Object<Tween>(0)!)), LuaParam.Object<Tween>())
            .Method("Insert", (s, c) => c.ReturnObject(s.Insert(c.Float(0), c.Object<Tween>(1)!)), LuaParam.Number, LuaParam.Object<Tween>())
            .Method("AppendInterval", (s, c) => c.ReturnObject(s.AppendInterval(c.Float(0))), LuaParam.Number)
            .Method("AppendCallback", (s, c) => c.ReturnObject(s.IsPooled ? s.AppendCallback(c.Runtime, c.CallbackToken(0)) : s.AppendCallback(c.Function(0)!.ToAction())), LuaParam.Function)
            .Method("InsertCallback", (s, c) => c.ReturnObject(s.IsPooled ? s.InsertCallback(c.Float(0), c.Runtime, c.CallbackToken(1)) : s.InsertCallback(c.Float(0), c.Function(1)!.ToAction())), LuaParam.Number, LuaParam.Function);

        lua.RegisterClass<TweenKills>("Tweening")
            .StaticMethod("Kill", c => c.Return(Tweening.Kill(c.Value(0)!, c.Bool(1, false))), LuaParam.Object<object>(), LuaParam.Boolean.Optional);

        SetEnum<Ease>(lua, "Ease");
        SetEnum<LoopType>(lua, "LoopType");
    }

    /// <summary>A global table of the enum's names and values, e.g. Ease.OutQuad.</summary>
    internal static void SetEnum<TEnum>(LuaRuntime lua, string name)
        where TEnum : struct, Enum
    {
        var fields = Enum.GetValues<TEnum>().Select(v => $"{v} = {Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)}");
        lua.DoString($"{name} = {{ {string.Join(", ", fields)} }}", "=[surface]");
    }

    private static TEnum EnumOf<TEnum>(int value)
        where TEnum : struct, Enum =>
        // Ease and LoopType are int enums: read in place, no boxing per call.
        System.Runtime.CompilerServices.Unsafe.SizeOf<TEnum>() == sizeof(int) && Enum.IsDefined(System.Runtime.CompilerServices.Unsafe.As<int, TEnum>(ref value))
            ? System.Runtime.CompilerServices.Unsafe.As<int, TEnum>(ref value)
            : throw new LuaArgumentException($"{value} is not a {typeof(TEnum).Name}");

    private sealed class TweenKills;
}
