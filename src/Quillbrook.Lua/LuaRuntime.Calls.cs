using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    // The last names called by name and their parts' registry references (see NameKeys).
    private readonly string?[] _callNames = new string?[8];
    private readonly int[]?[] _callKeys = new int[]?[8];
    private int _callNameNext;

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
        if (IsDisposed || NameKeys(name) is not { } keys || !PushByName(keys))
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

        // The name's keys first: a reference released below is not handed straight back to a key.
        var keys = NameKeys(name);
        if (!_releases.IsEmpty)
        {
            DrainReleases();
        }

        if (keys is not null && PushByName(keys))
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

    /// <summary>Pushes the function named by the keys of "a.b.c" (walking tables from the globals); false, stack unchanged, when there is none.</summary>
    private bool PushByName(int[] keys)
    {
        var l = State;
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_pushglobaltable(l);
        foreach (int key in keys)
        {
            int t = LuaApi.lua_type(l, -1);
            if (t == LuaApi.TTable)
            {
                // A raw read first: no metamethod can raise outside protection.
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, key);
                if (LuaApi.lua_rawget(l, -2) != LuaApi.TNil || LuaApi.lua_getmetatable(l, -2) == 0)
                {
                    LuaApi.lua_copy(l, -1, -2);
                    LuaApi.lua_settop(l, -2);
                    continue;
                }

                LuaApi.lua_settop(l, -3);
            }
            else if (t != LuaApi.TUserdata)
            {
                LuaApi.lua_settop(l, top);
                return false;
            }

            // Through __index, in protected mode.
            PushHelper("get");
            LuaApi.lua_insert(l, -2);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, key);
            int status = PCall(l, 2, 1, 0);
            FinishCall();
            if (status != LuaApi.Ok || IsDisposed)
            {
                // A metamethod may have closed the state.
                if (!IsDisposed)
                {
                    LuaApi.lua_settop(l, top);
                }

                return false;
            }
        }

        if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(l, top);
            return false;
        }

        return true;
    }

    /// <summary>
    /// The parts of a dotted name as Lua strings held in the registry, or null when a part is empty. The last few
    /// names called are kept: a call by a name seen before pushes its keys without encoding them again.
    /// </summary>
    private int[]? NameKeys(string name)
    {
        var names = _callNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return _callKeys[i];
            }
        }

        ReadOnlySpan<char> rest = name;
        int parts = rest.Count('.') + 1;
        var keys = new int[parts];
        for (int i = 0; i < parts; i++)
        {
            int dot = rest.IndexOf('.');
            var part = dot < 0 ? rest : rest[..dot];
            if (part.IsEmpty)
            {
                UnrefKeys(keys.AsSpan(0, i));
                return null;
            }

            LuaApi.PushString(State, part);
            keys[i] = LuaApi.luaL_ref(State, LuaApi.RegistryIndex);
            rest = dot < 0 ? default : rest[(dot + 1)..];
        }

        int slot = _callNameNext;
        _callNameNext = (slot + 1) % names.Length;
        if (_callKeys[slot] is { } old)
        {
            UnrefKeys(old);
        }

        names[slot] = name;
        _callKeys[slot] = keys;
        return keys;
    }

    private void UnrefKeys(ReadOnlySpan<int> keys)
    {
        foreach (int key in keys)
        {
            LuaApi.luaL_unref(State, LuaApi.RegistryIndex, key);
        }
    }
}
