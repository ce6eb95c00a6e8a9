/*
 * Puts two module tables, cjson and cjson.safe, into the registry's table of loaded modules. Open
 * builds both in one loop with the same bodies, which check the arguments and hand the Lua stack
 * to the encoder or JsonDecoder. Each call runs through Guard, which reports one result on success
 * and turns a JsonLuaException into a Lua error or a nil and message pair.
 */
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Json;

/// <summary>The "cjson" (raising) and "cjson.safe" (nil and an error text) modules: encode, decode, null.</summary>
internal static class CJsonModule
{
    /// <summary>Deepest nesting either way; deeper input is refused rather than exhausting the stack.</summary>
    public const int MaxDepth = 1000;

    public static void Open(LuaRuntime runtime)
    {
        var l = runtime.State;
        // One encoder serves both modules of this runtime; that works because each Encode call
        // starts by resetting its buffer and budget.
        var encoder = new JsonEncoder(MaxDepth);
        // The registry's table of loaded modules (what package.loaded is): no script-made metatable on the way.
        LuaApi.lua_pushnil(l);
        LuaApi.lua_getfield(l, LuaApi.RegistryIndex, "_LOADED");
        foreach (bool safe in new[] { false, true })
        {
            string name = safe ? "cjson.safe" : "cjson";
            LuaApi.lua_createtable(l, 0, 3);
            var encode = runtime.Classes.Track(new RawFunction(runtime, name, "encode", L => Guard(runtime, L, safe, () =>
            {
                // Counts arguments rather than testing for nil: encode(nil) gives null, while
                // encode() and encode(a, b) are refused.
                if (LuaApi.lua_gettop(L) != 1)
                {
                    throw new JsonLuaException("bad argument #1 to 'encode' (expected 1 argument)");
                }

                encoder.Encode(L, 1, runtime.MemoryLimitBytes - runtime.MemoryBytes);
            })));
            var decode = runtime.Classes.Track(new RawFunction(runtime, name, "decode", L => Guard(runtime, L, safe, () =>
            {
                // Tests the actual type, so a number is refused even though Lua could convert it
                // to a string.
                if (LuaApi.lua_type(L, 1) != LuaApi.TString)
                {
                    throw new JsonLuaException("bad argument #1 to 'decode' (string expected)");
                }

                unsafe
                {
                    JsonDecoder.Decode(L, LuaApi.ToBytes(L, 1), MaxDepth, runtime.Account);
                }
            })));
            encode.PushRaw(l);
            LuaApi.lua_setfield(l, -2, "encode");
            decode.PushRaw(l);
            LuaApi.lua_setfield(l, -2, "decode");
            unsafe
            {
                // The same null pointer that the decoder pushes for a JSON null and the encoder
                // writes as null, so null survives a round trip.
                LuaApi.lua_pushlightuserdata(l, null);
            }

            LuaApi.lua_setfield(l, -2, "null");
            // Pops the finished module table into _LOADED, leaving the stack as the next pass
            // expects it.
            LuaApi.lua_setfield(l, -2, name);
        }

        LuaApi.lua_pop(l, 2);
    }

    /// <summary>
    /// The body must push exactly one value, as the returned count of 1 promises. On failure the
    /// stack goes back to its height at entry, dropping whatever the body left half done.
    /// </summary>
    private static int Guard(LuaRuntime runtime, IntPtr l, bool safe, Action body)
    {
        int top = LuaApi.lua_gettop(l);
        try
        {
            body();
            return 1;
        }
        catch (JsonLuaException e) when (safe)
        {
            if (runtime.IsOverdrawn)
            {
                // The safe module answers "not enough memory" like any other failure.
                runtime.RecoverOverdraft(l, top);
            }

            LuaApi.lua_settop(l, top);
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
        catch (JsonLuaException e)
        {
            LuaApi.lua_settop(l, top);
            throw new LuaArgumentException(e.Message);
        }
    }
}
