/*
 * Mirrors the native struct that Lua writes through a pointer, so field order, types and the
 * 60-byte buffer must match, or fields are misread and memory past the record overwritten.
 */
using System.Runtime.InteropServices;

namespace Quillbrook.Lua.Debugging;

/// <summary>Lua 5.4's <c>lua_Debug</c>, field for field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Params;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransfer;
    public ushort TransferCount;
    public fixed byte ShortSource[60];
    /// <summary>
    /// Lua's own link to the call; lua_getstack sets it for lua_getinfo.
    /// </summary>
    public IntPtr CallInfo;
}
