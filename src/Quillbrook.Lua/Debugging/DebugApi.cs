/*
 * Binds the native lua54 functions that the debugger uses to hook execution and inspect calls. A
 * record filled by lua_getstack identifies an active call, and lua_getinfo and lua_getlocal then
 * take that record to report on it. The local and upvalue functions return a name pointer, which
 * Text turns into a string.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbrook.Lua.Debugging;

/// <summary>The C API entries of Lua's debug interface the debugger reads a stopped state with.</summary>
internal static unsafe partial class DebugApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A mask is 1 shifted left by its event code: the line event is 2, so its mask is 1 &lt;&lt; 2
    /// = 4.
    /// </summary>
    public const int MaskCall = 1;
    public const int MaskLine = 4;

    public const int EventCall = 0;
    public const int EventLine = 2;

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getstack(IntPtr L, int level, LuaDebugRecord* ar);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getinfo(IntPtr L, string what, LuaDebugRecord* ar);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getlocal(IntPtr L, LuaDebugRecord* ar, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Pops the value on top of the stack into the upvalue; when there is no upvalue n it returns
    /// null and pops nothing.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Skipping the GC transition suits a brief stack read, not a call that may run Lua code or
    /// re-enter managed code.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, LuaDebugRecord*, void> hook, int mask, int count);

    public static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}
