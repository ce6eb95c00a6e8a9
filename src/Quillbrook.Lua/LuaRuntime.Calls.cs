using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>Calls a script function by name (dotted: a field of a table) in protected mode.</summary>
    /// <remarks>A missing function writes a notice to the log; an error comes back with its traceback.</remarks>
    public LuaCallResult Call(string name)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        return EndCall(0);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1>(string name, T1 a1)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        return EndCall(1);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        PushValue(State, a2);
        return EndCall(2);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        PushValue(State, a2);
        PushValue(State, a3);
        return EndCall(3);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        PushValue(State, a2);
        PushValue(State, a3);
        PushValue(State, a4);
        return EndCall(4);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        PushValue(State, a2);
        PushValue(State, a3);
        PushValue(State, a4);
        PushValue(State, a5);
        return EndCall(5);
    }

    /// <inheritdoc cref="Call(string)"/>
    public LuaCallResult Call<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        PushValue(State, a1);
        PushValue(State, a2);
        PushValue(State, a3);
        PushValue(State, a4);
        PushValue(State, a5);
        PushValue(State, a6);
        return EndCall(6);
    }

    /// <summary>Calls a script function by name with arguments of any kinds given as objects (boxed values allocate).</summary>
    /// <remarks>For callers that forward an argument list, such as a service's <c>params object[]</c>.</remarks>
    public LuaCallResult CallWithArgs(string name, params ReadOnlySpan<object?> args)
    {
        if (!BeginCall(name, out var missing))
        {
            return missing;
        }

        if (LuaApi.lua_checkstack(State, args.Length + 2) == 0)
        {
            LuaApi.lua_pop(State, 1);
            return LuaCallResult.Failed("too many arguments");
        }

        foreach (object? arg in args)
        {
            PushClr(State, arg);
        }

        return EndCall(args.Length);
    }

    /// <summary>True when a function of that name exists.</summary>
    public bool HasFunction(string name)
    {
        if (IsDisposed || !PushByName(name))
        {
            return false;
        }

        LuaApi.lua_pop(State, 1);
        return true;
    }

    private bool BeginCall(string name, out LuaCallResult missing)
    {
        if (IsDisposed)
        {
            missing = LuaCallResult.Failed("the Lua state is closed");
            return false;
        }

        if (!_releases.IsEmpty)
        {
            DrainReleases();
        }

        if (PushByName(name))
        {
            if (Engine.Profiling.FrameProfiler.Hot is not null)
            {
                CallLabel = name;
            }

            missing = default;
            return true;
        }

        Log.Warning("Lua function not found: " + name);
        missing = LuaCallResult.Missing(name);
        return false;
    }

    private LuaCallResult EndCall(int nargs) =>
        ProtectedCall(nargs, 0, out string? error) ? LuaCallResult.Success : LuaCallResult.Failed(error!);

    /// <summary>
    /// Replaces table and key on top with the value: a raw read first (no metamethod can raise
    /// outside protection); through __index, in protected mode, only when the raw read misses.
    /// </summary>
    private bool GetField(IntPtr l)
    {
        if (LuaApi.lua_type(l, -2) == LuaApi.TTable)
        {
            LuaApi.lua_pushvalue(l, -1);
            if (LuaApi.lua_rawget(l, -3) != LuaApi.TNil || LuaApi.lua_getmetatable(l, -3) == 0)
            {
                LuaApi.lua_remove(l, -2);
                LuaApi.lua_remove(l, -2);
                return true;
            }

            LuaApi.lua_pop(l, 2);
        }

        PushHelper("get");
        LuaApi.lua_insert(l, -3);
        int status = PCall(l, 2, 1, 0);
        FinishCall();
        return status == LuaApi.Ok && !IsDisposed;
    }

    /// <summary>Pushes the function named "a.b.c" (walking tables from the globals); false, stack unchanged, when there is none.</summary>
    private bool PushByName(string name)
    {
        var l = State;
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_pushglobaltable(l);
        ReadOnlySpan<char> rest = name;
        while (true)
        {
            int dot = rest.IndexOf('.');
            var part = dot < 0 ? rest : rest[..dot];
            int t = LuaApi.lua_type(l, -1);
            if (part.IsEmpty || (t != LuaApi.TTable && t != LuaApi.TUserdata))
            {
                LuaApi.lua_settop(l, top);
                return false;
            }

            LuaApi.PushString(l, part);
            if (!GetField(l))
            {
                // A metamethod may have closed the state.
                if (!IsDisposed)
                {
                    LuaApi.lua_settop(l, top);
                }

                return false;
            }

            if (dot < 0)
            {
                break;
            }

            rest = rest[(dot + 1)..];
        }

        if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(l, top);
            return false;
        }

        return true;
    }
}
