using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Scripts are trusted to run but not to reach the operating system: no running commands or
    /// pipes, no loading native libraries, and module lookup goes only through our loader.
    /// </summary>
    private void RemoveSystemAccess()
    {
        var l = State;
        LuaApi.lua_getglobal(l, "os");
        LuaApi.lua_pushnil(l);
        LuaApi.lua_setfield(l, -2, "execute");
        LuaApi.lua_pop(l, 1);
        LuaApi.lua_getglobal(l, "io");
        LuaApi.lua_pushnil(l);
        LuaApi.lua_setfield(l, -2, "popen");
        LuaApi.lua_pop(l, 1);
        LuaApi.lua_getglobal(l, "package");
        LuaApi.lua_pushnil(l);
        LuaApi.lua_setfield(l, -2, "loadlib");
        LuaApi.PushString(l, "");
        LuaApi.lua_setfield(l, -2, "cpath");
        LuaApi.PushString(l, "");
        LuaApi.lua_setfield(l, -2, "path");
        LuaApi.lua_pop(l, 1);
    }

    /// <summary>package.searchers becomes { preload, our loader }: the C-module and path searchers go.</summary>
    private void InstallSearcher()
    {
        var l = State;
        LuaApi.lua_getglobal(l, "package");
        LuaApi.lua_getfield(l, -1, "searchers");
        for (long i = LuaApi.lua_rawlen(l, -1); i >= 2; i--)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_rawseti(l, -2, i);
        }

        Classes.Track(new RawFunction(this, "package", "searcher", Search)).PushRaw(l);
        LuaApi.lua_rawseti(l, -2, 2);
        LuaApi.lua_pop(l, 2);
    }

    private int Search(IntPtr l)
    {
        string name = LuaApi.ToStringValue(l, 1) ?? "";
        var script = Loader.Find(name);
        if (script is null && name.Contains('.') && !name.EndsWith(".lua", StringComparison.Ordinal))
        {
            // "game.util" may also live at game/util.lua.
            script = Loader.Find(name.Replace('.', '/'));
        }

        if (script is null)
        {
            LuaApi.PushString(l, "no script '" + name + "' (" + Loader.DescribeLookup(name) + ")");
            return 1;
        }

        int status;
        fixed (byte* p = script.Source)
        {
            status = LuaApi.luaL_loadbufferx(l, p, (nuint)script.Source.Length, "@" + script.ChunkName, "t");
        }

        if (status != LuaApi.Ok)
        {
            string message = ErrorText(l, -1);
            LuaApi.lua_pop(l, 1);
            throw new LuaArgumentException("error loading module '" + name + "': " + message);
        }

        LuaApi.PushString(l, script.ChunkName);
        return 2;
    }

    /// <summary>print goes to the engine log; Debugger.Log / LogWarning / LogError write at their level.</summary>
    private void InstallLogFunctions()
    {
        var l = State;
        Classes.Track(new RawFunction(this, "_G", "print", L => WriteLog(L, LogLevel.Info, 1))).PushRaw(l);
        LuaApi.lua_setglobal(l, "print");
        LuaApi.lua_createtable(l, 0, 3);
        (string Name, LogLevel Level)[] entries = [("Log", LogLevel.Info), ("LogWarning", LogLevel.Warning), ("LogError", LogLevel.Error)];
        foreach (var (name, level) in entries)
        {
            Classes.Track(new RawFunction(this, "Debugger", name, L => WriteLog(L, level, 1))).PushRaw(l);
            LuaApi.lua_setfield(l, -2, name);
        }

        LuaApi.lua_setglobal(l, "Debugger");
    }

    private static int WriteLog(IntPtr l, LogLevel level, int first)
    {
        int top = LuaApi.lua_gettop(l);
        var text = new StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (i > first)
            {
                text.Append('\t');
            }

            text.Append(DescribeValue(l, i));
        }

        Log.Write(level, text.ToString());
        return 0;
    }

    /// <summary>A value's text the way tostring shows plain values; tables and objects by their __tostring or kind.</summary>
    internal static string DescribeValue(IntPtr l, int idx)
    {
        idx = LuaApi.lua_absindex(l, idx);
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TNil:
                return "nil";
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0 ? "true" : "false";
            case LuaApi.TString:
                return LuaApi.ToStringValue(l, idx) ?? "";
            case LuaApi.TNumber:
                LuaApi.lua_pushvalue(l, idx);
                string n = LuaApi.ToStringValue(l, -1) ?? "";
                LuaApi.lua_pop(l, 1);
                return n;
            default:
                LuaApi.lua_getglobal(l, "tostring");
                LuaApi.lua_pushvalue(l, idx);
                if (LuaApi.lua_pcall(l, 1, 1, 0) != LuaApi.Ok)
                {
                    LuaApi.lua_pop(l, 1);
                    return "(" + (LuaType)LuaApi.lua_type(l, idx) + ")";
                }

                string s = LuaApi.ToStringValue(l, -1) ?? "";
                LuaApi.lua_pop(l, 1);
                return s;
        }
    }
}
