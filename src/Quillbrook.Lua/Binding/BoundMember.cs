using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>
/// One C function seen by Lua. Every bound function is the same native entry with the member's id
/// as its upvalue. The entry catches everything: an exception must never unwind into Lua's C code,
/// and raising a Lua error from here would longjmp over managed frames. A failure is raised instead
/// once the entry has returned (see <see cref="LuaRuntime.RaiseAfterReturn"/>), or, for getters
/// and setters that our own Lua helpers call, returned as the error marker and the text.
/// </summary>
internal abstract unsafe class BoundMember
{
    private static readonly Stack<int> s_freeIds = new();
    private static BoundMember?[] s_members = new BoundMember?[256];
    private static int s_count;

    protected BoundMember(LuaRuntime runtime, string className, string name)
    {
        Runtime = runtime;
        ClassName = className;
        Name = name;
        lock (typeof(BoundMember))
        {
            // Ids of closed states are reused: a long run opens a state per battle.
            Id = s_freeIds.Count > 0 ? s_freeIds.Pop() : ++s_count;
            if (Id >= s_members.Length)
            {
                Array.Resize(ref s_members, s_members.Length * 2);
            }

            s_members[Id] = this;
        }
    }

    /// <summary>The marker a failed call returns first; a light userdata never equal to a script value.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    public LuaRuntime Runtime { get; }

    public string ClassName { get; }

    public string Name { get; }

    public int Id { get; }

    /// <summary>Runs the member; returns the number of results it pushed.</summary>
    public abstract int Invoke(IntPtr L);

    /// <summary>Pushes the member as a C closure (not wrapped).</summary>
    public void PushRaw(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, Id);
        LuaApi.lua_pushcclosure(L, &Entry, 1);
    }

    /// <summary>Frees the slot once the state that knew the member is gone.</summary>
    public void Forget()
    {
        lock (typeof(BoundMember))
        {
            if (ReferenceEquals(s_members[Id], this))
            {
                s_members[Id] = null;
                s_freeIds.Push(Id);
            }
        }
    }

    /// <summary>True when a failure comes back as (marker, text) for a Lua helper to raise.</summary>
    protected virtual bool ReturnsMarker => false;

    protected LuaArgumentException InvalidArguments() => LuaArgumentException.InvalidArguments(ClassName, Name);

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr L)
    {
        var member = s_members[(int)LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null)];
        if (member is null)
        {
            return 0;
        }

        try
        {
            return member.Invoke(L);
        }
        catch (LuaArgumentException e)
        {
            return member.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return member.Fail(L, member.ClassName + "." + member.Name + ": " + e.Message);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Fail(IntPtr L, string message)
    {
        try
        {
            if (!ReturnsMarker)
            {
                Runtime.RaiseAfterReturn(L, message);
                return 0;
            }

            LuaApi.lua_pushlightuserdata(L, ErrorMarker);
            LuaApi.PushString(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
