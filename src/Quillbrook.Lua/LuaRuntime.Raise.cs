using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    // Where the debug library keeps each thread's Lua hook function.
    private const string HookTableKey = "_HOOKKEY";

    // A thread's own hook (a script's debug.sethook), kept while our raiser borrows the hook slot.
    private readonly Dictionary<IntPtr, SavedHook> _savedHooks = [];

    /// <summary>
    /// Makes the bound function now running on <paramref name="l"/> raise <paramref name="message"/>
    /// as it returns: Lua's own debug hook (a native function) runs our raiser on the return event,
    /// so the error is thrown by Lua code after every managed frame has gone.
    /// </summary>
    internal void RaiseAfterReturn(IntPtr l, string message)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        LuaApi.PushString(l, message);
        LuaApi.lua_setfield(l, -2, "pending");
        LuaApi.lua_pop(l, 1);
        if (LuaApi.lua_getfield(l, LuaApi.RegistryIndex, HookTableKey) != LuaApi.TTable)
        {
            LuaApi.lua_pop(l, 1);
            NewHookTable(l);
        }

        SaveThreadHook(l);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _raiserRef);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
        LuaApi.lua_sethook(l, _debugHook, LuaApi.MaskReturn, 0);
    }

    /// <summary>Called by the raiser: puts back the hook the thread had before (if any).</summary>
    private int RestoreThreadHook(IntPtr l)
    {
        if (!_savedHooks.Remove(l, out var saved))
        {
            return 0;
        }

        LuaApi.lua_getfield(l, LuaApi.RegistryIndex, HookTableKey);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, saved.FunctionRef);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, saved.FunctionRef);
        LuaApi.lua_sethook(l, saved.Hook, saved.Mask, saved.Count);
        return 0;
    }

    // Expects the hook table on top of the stack; leaves it there.
    private void SaveThreadHook(IntPtr l)
    {
        IntPtr hook = LuaApi.lua_gethook(l);
        if (hook == IntPtr.Zero || _savedHooks.ContainsKey(l))
        {
            return;
        }

        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _raiserRef);
        bool ours = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.lua_pop(l, 1);
        if (ours)
        {
            // An earlier raise whose hook never ran (a call made inside another hook): nothing to keep.
            LuaApi.lua_pop(l, 1);
            return;
        }

        int fn = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _savedHooks[l] = new SavedHook(hook, LuaApi.lua_gethookmask(l), LuaApi.lua_gethookcount(l), fn);
    }

    private void InstallRaiser()
    {
        LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, _helpersRef);
        Classes.Track(new RawFunction(this, "binding", "restore", RestoreThreadHook)).PushRaw(State);
        LuaApi.lua_setfield(State, -2, "restore");
        LuaApi.lua_pop(State, 1);
    }

    private static void NewHookTable(IntPtr l)
    {
        LuaApi.lua_createtable(l, 0, 1);
        LuaApi.lua_createtable(l, 0, 1);
        LuaApi.PushString(l, "k");
        LuaApi.lua_setfield(l, -2, "__mode");
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_setfield(l, LuaApi.RegistryIndex, HookTableKey);
    }

    private readonly record struct SavedHook(IntPtr Hook, int Mask, int Count, int FunctionRef);
}
