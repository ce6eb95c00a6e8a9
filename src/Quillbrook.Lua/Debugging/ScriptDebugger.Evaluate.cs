using System.Text.Json.Nodes;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Debugging;

public sealed unsafe partial class ScriptDebugger
{
    /// <summary>
    /// Loads <paramref name="code"/> (an expression, else a statement) with an environment that sees the
    /// frame's locals and upvalues before the globals; leaves the function on the stack.
    /// </summary>
    private static bool Compile(IntPtr l, string code, int level, out string? error)
    {
        error = null;
        if (!Load(l, "return " + code))
        {
            // Not an expression: drop that message and try it as a statement.
            LuaApi.lua_pop(l, 1);
            if (!Load(l, code))
            {
                error = LuaRuntime.ErrorText(l, -1);
                LuaApi.lua_pop(l, 1);
                return false;
            }
        }

        if (level < 0)
        {
            return true;
        }

        // env = setmetatable({ upvalues..., locals... }, { __index = _G, __newindex = _G })
        LuaApi.lua_createtable(l, 0, 8);
        int env = LuaApi.lua_gettop(l);
        ForEachUpvalue(l, level, (name, _) => { LuaApi.lua_pushvalue(l, -1); LuaApi.lua_setfield(l, env, name); });
        ForEachLocal(l, level, (name, _) => { LuaApi.lua_pushvalue(l, -1); LuaApi.lua_setfield(l, env, name); });
        LuaApi.lua_createtable(l, 0, 2);
        LuaApi.lua_pushglobaltable(l);
        LuaApi.lua_setfield(l, -2, "__index");
        LuaApi.lua_pushglobaltable(l);
        LuaApi.lua_setfield(l, -2, "__newindex");
        LuaApi.lua_setmetatable(l, env);
        DebugApi.lua_setupvalue(l, env - 1, 1);
        return true;
    }

    // Runs the compiled condition or expression on top (protected) with the state's memory limit in force, as script
    // code always runs; only the debugger's own tables may grow past it (see OnHook).
    private int RunUnderLimit(IntPtr l)
    {
        long* account = _runtime!.Account;
        long strict = account[LuaRuntime.Strict];
        account[LuaRuntime.Strict] = 1;
        int status = LuaApi.lua_pcall(l, 0, 1, 0);
        account[LuaRuntime.Strict] = strict;
        return status;
    }

    private static bool Load(IntPtr l, string code)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* p = bytes)
        {
            if (LuaApi.luaL_loadbufferx(l, p, (nuint)bytes.Length, "=(evaluate)", "t") == LuaApi.Ok)
            {
                return true;
            }
        }

        return false;
    }

    private JsonObject Evaluate(string expression, int? frameId)
    {
        var runtime = _runtime ?? throw new InvalidOperationException("no Lua state is attached");
        var l = IsStopped ? _stoppedThread : runtime.State;
        int level = IsStopped ? (frameId ?? _frameBase + 1) - 1 : -1;
        LuaApi.lua_checkstack(l, 16);
        int top = LuaApi.lua_gettop(l);
        _inspecting = true;
        try
        {
            if (!Compile(l, expression, level, out var error))
            {
                throw new InvalidOperationException(error);
            }

            if (RunUnderLimit(l) != LuaApi.Ok)
            {
                throw new InvalidOperationException(LuaRuntime.ErrorText(l, -1));
            }

            if (!IsStopped)
            {
                var type = LuaApi.lua_type(l, -1);
                return new JsonObject { ["result"] = ValueText(l, -1), ["type"] = ((LuaType)type).ToString().ToLowerInvariant(), ["variablesReference"] = 0 };
            }

            var v = Variable(l, "result");
            return new JsonObject { ["result"] = v["value"]!.DeepClone(), ["type"] = v["type"]!.DeepClone(), ["variablesReference"] = v["variablesReference"]!.DeepClone() };
        }
        finally
        {
            _inspecting = false;
            LuaApi.lua_settop(l, top);
        }
    }
}
