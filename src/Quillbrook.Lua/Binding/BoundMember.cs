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
        Account = runtime.Account;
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

    // The runtime's allocator account, kept here: the entry reads it on every call.
    private long* Account { get; }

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

    /// <summary>Pushes the member as a C closure whose upvalues 2, 3... are the registry values of <paramref name="refs"/>.</summary>
    public void PushRaw(IntPtr L, ReadOnlySpan<int> refs)
    {
        LuaApi.lua_pushinteger(L, Id);
        foreach (int r in refs)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
        }

        LuaApi.lua_pushcclosure(L, &Entry, 1 + refs.Length);
    }

    /// <summary>The member a closure pushed by <see cref="PushRaw(IntPtr)"/> stands for, read from its id upvalue (pops nothing).</summary>
    protected static BoundMember? OfClosure(IntPtr L, int idx)
    {
        if (LuaApi.lua_getupvalue(L, idx, 1) == null)
        {
            return null;
        }

        int isnum;
        long id = LuaApi.lua_tointegerx(L, -1, &isnum);
        LuaApi.lua_pop(L, 1);
        var members = s_members;
        return isnum != 0 && (ulong)id < (ulong)members.Length ? members[id] : null;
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

    /// <summary>Who an exception's message is put down to.</summary>
    protected virtual string FailingMember => ClassName + "." + Name;

    /// <summary>True when a failure comes back as (marker, text) for a Lua helper to raise.</summary>
    protected virtual bool ReturnsMarker => false;

    protected LuaArgumentException InvalidArguments() => LuaArgumentException.InvalidArguments(ClassName, Name);

    /// <summary>True when objects of <paramref name="type"/> may be engine objects that can be destroyed (checked on every call then).</summary>
    protected static bool MayBeDestroyed(Type type) =>
        type.IsAssignableFrom(typeof(Quillbrook.Engine.Scenes.SceneObject)) || type.IsAssignableFrom(typeof(Quillbrook.Engine.Components.Component))
        || typeof(Quillbrook.Engine.Components.Component).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Quillbrook.Engine.Scenes.SceneNode))
        || typeof(Quillbrook.Engine.Scenes.SceneNode).IsAssignableFrom(type);

    /// <summary>Refuses a call on an engine object that was destroyed (its state is gone; only isDestroyed and Destroy still answer).</summary>
    protected void CheckAlive(object self)
    {
        bool destroyed = self switch
        {
            Quillbrook.Engine.Scenes.SceneObject o => o.IsDestroyed,
            Quillbrook.Engine.Components.Component c => c.IsDestroyed,
            Quillbrook.Engine.Scenes.SceneNode n => n.Object.IsDestroyed,
            _ => false,
        };
        if (destroyed && Name is not ("isDestroyed" or "Destroy"))
        {
            throw new LuaArgumentException($"{ClassName}.{Name}: the {Runtime.Classes.Resolve(self.GetType()).Name} was destroyed");
        }
    }

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr L)
    {
        // The id is our own upvalue, but never index with a value Lua hands over unchecked.
        long id = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        var members = s_members;
        var member = (ulong)id < (ulong)members.Length ? members[id] : null;
        if (member is null)
        {
            return 0;
        }

        // Growth past the memory limit cannot fail while this frame is on the stack (see LuaRuntime.Allocate); it is
        // marked, and reported once the body is done.
        long* account = member.Account;
        long strict = account[LuaRuntime.Strict];
        long overdrawn = account[LuaRuntime.Overdrawn];
        account[LuaRuntime.Strict] = 0;
        account[LuaRuntime.Overdrawn] = 0;
        int top = LuaApi.lua_gettop(L);
        int results;
        try
        {
            results = member.Invoke(L);
        }
        catch (LuaArgumentException e)
        {
            results = member.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            results = member.Fail(L, member.FailingMember + ": " + e.Message);
        }

        if (account[LuaRuntime.Overdrawn] != 0)
        {
            member.Runtime.RecoverOverdraft(L, top);
            results = member.Fail(L, "not enough memory");
        }

        account[LuaRuntime.Overdrawn] = overdrawn;
        account[LuaRuntime.Strict] = strict;
        return results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    // What the body pushed before it failed stays below the results and is dropped as the function returns.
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
