/*
 * Gives managed code stack-level access to a Lua state: values are pushed, read by index, and
 * handed to calls that consume them. Nothing is stored here; the state pointer passed to each
 * entry holds it all. Positive indices count from the bottom of the current frame, negative ones
 * from the top, and those at or below RegistryIndex are pseudo-indices. Callers must keep the
 * stack balanced and have room before pushing. The managed helpers at the end rebuild header
 * macros from lua_settop, lua_rotate and lua_pcallk, and carry text across as UTF-8.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbrook.Lua.Native;

/// <summary>The few entries of the Lua 5.4 C API the runtime uses, imported from KeraLua's native library.</summary>
/// <remarks>
/// Entries that neither allocate nor run metamethods are marked <see cref="SuppressGCTransitionAttribute"/>:
/// they cannot collect garbage, so they can never call back into managed code (a finaliser).
/// Everything that may allocate, call or raise keeps the normal transition.
/// </remarks>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry, below any real stack index: minus the 1,000,000-slot stack
    /// limit, minus 1000. It must match the native build, since UpvalueIndex counts down from it.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as nresults to keep all results; the caller then finds how many there are by
    /// comparing lua_gettop before and after.
    /// </summary>
    public const int MultiReturn = -1;
    /// <summary>
    /// luaL_ref returns this for a nil value and stores nothing; luaL_unref ignores it and NoRef,
    /// so either may be released harmlessly.
    /// </summary>
    public const int RefNil = -1;
    public const int NoRef = -2;

    /// <summary>
    /// Returned by lua_type for an index that holds no value, such as a missing argument, which
    /// differs from an explicit nil (0).
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    /// <summary>
    /// Status of a successful lua_pcallk or luaL_loadbufferx; any other status leaves an error
    /// value on top of the stack.
    /// </summary>
    public const int Ok = 0;
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcStep = 5;
    /// <summary>
    /// Takes three numbers (pause, step multiplier, step size), so it goes through lua_gc3 and not
    /// lua_gc.
    /// </summary>
    public const int GcIncremental = 11;

    /// <summary>
    /// Upvalues are numbered from 1 and lie below the registry index: UpvalueIndex(1) is -1001000 -
    /// 1 = -1001001. It is meaningful only inside the running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- hot, leaf entries ---
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 when the value has no integer form, so pass isnum to tell that from a real 0.
    /// Strings such as "10" convert too, without changing the slot.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Tests the number's representation, not its value: 3 gives 1, while 3.0 gives 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr L, void* p);

    /// <summary>
    /// Pushes t[n] without metamethods and returns the type of the pushed value; a missing entry
    /// still pushes nil, so there is always one slot to pop.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>
    /// Turns the slots from idx to the top by n places towards the top, or towards the bottom when
    /// n is negative; the stack height stays the same.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_absindex(IntPtr L, int idx);

    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_rawlen(IntPtr L, int idx);

    // Copying between stack slots only (never to an upvalue) allocates nothing and sets no barrier.
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    // Popping runs no metamethod here: C# never marks its own stack slots to-be-closed.
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr L, int idx);

    /// <summary>
    /// Replaces the key on top with its value, leaving the height unchanged. A relative idx is
    /// resolved while the key is still on the stack.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int idx);

    // lua_gettable for the binding's own lookup tables only: their metatables chain plain tables through __index, so
    // the read allocates nothing and runs no function. Never use it on a table a script can reach.
    [LibraryImport(Lib, EntryPoint = "lua_gettable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettable_chained(IntPtr L, int idx);

    // lua_tolstring for a value known to be a string: nothing is converted or allocated.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);

    // Copies an upvalue to the stack: no allocation (the caller has the stack room).
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    // --- entries that may allocate, call metamethods or raise ---

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr luaL_newstate();

    /// <summary>
    /// The allocator receives ud, the old block, the old size and the new size; a new size of 0
    /// means free. The result is null if the state cannot be created.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocator, void* ud);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panic);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_openlibs(IntPtr L);

    /// <summary>
    /// Runs pending __gc finalisers before freeing the state, so managed callbacks can still be
    /// entered during this call.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_close(IntPtr L);

    /// <summary>
    /// Returns 0 if the stack cannot grow. A C function starts with 20 free slots, so call this
    /// before pushing more than that.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Rewrites a number in its slot as a string. Do not use it on a key during lua_next, because
    /// the changed key breaks the traversal.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and binds them to the function as upvalues 1 to n, the first pushed being
    /// upvalue 1.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    /// <summary>
    /// Pops the table, or nil to clear the metatable, from the top and attaches it to the value at
    /// idx.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettable(IntPtr L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getfield(IntPtr L, int idx, string k);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr L, int idx, string k);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getglobal(IntPtr L, string name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setglobal(IntPtr L, string name);

    /// <summary>
    /// Pops the function and its arguments. msgh is the stack index of a message handler, or 0 for
    /// none; on an error a single error value replaces the results.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// On success pushes the compiled chunk as a function without running it. mode "t" admits text,
    /// "b" binary, and null both.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, string name, string? mode);

    /// <summary>
    /// Pops the top value, stores it in table t and returns its integer key, which keeps the value
    /// alive until luaL_unref.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int arg1, int arg2);

    [LibraryImport(Lib, EntryPoint = "lua_gc"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc3(IntPtr L, int what, int arg1, int arg2, int arg3);

    /// <summary>
    /// Hook masks are bits, so they can be combined: 2 | 8 = 10 asks for return and count events.
    /// </summary>
    public const int MaskReturn = 2;
    public const int MaskCount = 8;

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>
    /// A zero hook or mask turns the hook off. The setting belongs to the thread L, and count
    /// matters only with MaskCount.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_gethook(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pushthread(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gethookmask(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gethookcount(IntPtr L);

    // --- macros of lua.h ---
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down to idx and shifts the ones above it up: with a b c, inserting at 1
    /// gives c a b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// With a b c d, removing index 2 first rotates to a c d b, then drops b from the top.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void lua_pushglobaltable(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    /// <summary>
    /// A null reference becomes nil, while an empty string stays an empty Lua string, so scripts
    /// can tell them apart.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        PushString(L, s.AsSpan());
    }

    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        // A UTF-16 unit needs at most 3 UTF-8 bytes (a surrogate pair takes 4 for two units), so
        // the buffer cannot be too small. 170 chars give 510 and use the stack; 171 give 513 and
        // use the heap.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua makes its own copy, so the stack buffer may vanish on return. n is the count
            // actually written, not max.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s.ToArray());
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer, which Lua accepts with length 0 and pushes
        // as an empty string.
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at the index (numbers are converted in place, as Lua does), or null.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Decoding by length keeps embedded zero bytes, and the result is a managed copy that
        // outlives the stack slot. Bytes that are not valid UTF-8 turn into replacement
        // characters; use ToBytes for binary data.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Returns a view of Lua's own memory, not a copy: use it only while the string is still held
    /// by the state. A value that is neither string nor number gives an empty span, just as an
    /// empty string does.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }
}
