/*
 * Builds the Lua tables through which scripts reach the members of registered C# types, and maps a
 * C# type to its registered class. Register creates a class's tables, chains them to those of the
 * nearest registered base and keeps them as registry references in a ClassInfo. SetRaw and
 * AddGetter fill the tables afterwards. A base must be registered before its subclasses, because
 * the link is made only once, in Register. ForgetMembers ends the registry's life by releasing the
 * tracked member ids.
 */
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>Builds the Lua tables of registered classes and finds the class of any C# object.</summary>
internal sealed class ClassRegistry(LuaRuntime runtime)
{
    /// <summary>
    /// Exact registrations only; Resolve keeps its inherited answers in _resolved.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo> _byType = [];
    /// <summary>
    /// Cache for Resolve, which may map an unregistered type to its nearest registered base.
    /// Register empties it, since a new class can be a nearer match.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo> _resolved = [];
    /// <summary>
    /// Members whose ids ForgetMembers gives back; a member gets here only through Track.
    /// </summary>
    private readonly List<BoundMember> _members = [];

    public IEnumerable<ClassInfo> Classes => _byType.Values;

    /// <summary>Changes whenever a method or property is stored: the instances' lookups drop what they remembered.</summary>
    public int Version { get; private set; }

    private IntPtr L => runtime.State;

    /// <summary>
    /// Exact match, or null; unlike Resolve it neither walks the base types nor registers anything.
    /// </summary>
    public ClassInfo? Find(Type type) => _byType.GetValueOrDefault(type);

    /// <summary>The registered class of the type or its nearest registered base (always at least Object).</summary>
    public ClassInfo Resolve(Type type)
    {
        if (_resolved.TryGetValue(type, out var info))
        {
            return info;
        }

        // Starts at the type itself. If A derives from B and B from C, and only C is registered, A
        // resolves to C and that answer is cached.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_byType.TryGetValue(t, out info))
            {
                _resolved[type] = info;
                return info;
            }
        }

        // Reached when nothing in the chain is registered, as for an interface, whose BaseType is
        // null. Register returns the existing Object class if there is one.
        return Register(typeof(object), "Object", global: false);
    }

    /// <summary>The type of the class named by the string, or whose class table is the value, at the index.</summary>
    public Type? TypeOf(IntPtr l, int idx)
    {
        int t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TString)
        {
            string? name = LuaApi.ToStringValue(l, idx);
            return _byType.Values.FirstOrDefault(c => c.Name == name)?.Type;
        }

        if (t != LuaApi.TTable)
        {
            return null;
        }

        // Compares the value with each class table by raw equality, so no __eq metamethod runs.
        foreach (var info in _byType.Values)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.ClassTableRef);
            // The class table just pushed moves a relative index down by one: -1 is now found at
            // -2. Positive indexes stay valid.
            bool same = LuaApi.lua_rawequal(l, -1, idx < 0 ? idx - 1 : idx) != 0;
            LuaApi.lua_pop(l, 1);
            if (same)
            {
                return info.Type;
            }
        }

        return null;
    }

    /// <summary>
    /// Hands the member back so that the call can be chained straight into PushRaw.
    /// </summary>
    public T Track<T>(T member)
        where T : BoundMember
    {
        _members.Add(member);
        return member;
    }

    /// <summary>
    /// For a type already registered, the existing class comes back and the name and global
    /// arguments are ignored. Each table pushed here is popped again, so the Lua stack ends level.
    /// </summary>
    public ClassInfo Register(Type type, string name, bool global = true)
    {
        if (_byType.TryGetValue(type, out var existing))
        {
            return existing;
        }

        ClassInfo? baseInfo = null;
        // Stops at the nearest registered base; unregistered types in between are skipped.
        for (var t = type.BaseType; t is not null && baseInfo is null; t = t.BaseType)
        {
            baseInfo = _byType.GetValueOrDefault(t);
        }

        // A subclass of a class with properties needs the function form of __index from the start,
        // even with no getter of its own.
        var info = new ClassInfo(name, type, baseInfo) { HasGetters = baseInfo?.HasGetters ?? false };
        info.MethodsRef = NewChainedTable(baseInfo?.MethodsRef);
        info.GettersRef = NewChainedTable(baseInfo?.GettersRef);
        info.SettersRef = NewChainedTable(baseInfo?.SettersRef);
        info.StaticGettersRef = NewChainedTable(baseInfo?.StaticGettersRef);
        info.StaticSettersRef = NewChainedTable(baseInfo?.StaticSettersRef);

        // The metatable of the instances.
        LuaApi.lua_createtable(L, 0, 8);
        LuaApi.PushString(L, name);
        LuaApi.lua_setfield(L, -2, "__name");
        ProtectMetatable();
        // Lua reads metamethods raw from the metatable, so a subclass would not find its base's
        // through a chain; each class gets its own three.
        foreach (string meta in new[] { "__gc", "__eq", "__tostring" })
        {
            Track(new MetaMember(runtime, name, meta)).PushRaw(L);
            LuaApi.lua_setfield(L, -2, meta);
        }

        // The helper receives the setters table itself, not a copy, so setters stored after
        // registration land in the table it was given. Its result becomes __newindex.
        runtime.PushHelper("newindex");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.SettersRef);
        LuaApi.PushString(L, name);
        runtime.CallHelper(2);
        LuaApi.lua_setfield(L, -2, "__newindex");
        // luaL_ref pops the metatable and returns the number under which the registry keeps it.
        info.MetaRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // The class table scripts see under the class name.
        LuaApi.lua_createtable(L, 0, 0);
        // This second table is the class table's metatable. The class table is left empty here, so
        // lookups of absent keys go to __index.
        LuaApi.lua_createtable(L, 0, 2);
        runtime.PushHelper("staticindex");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.StaticGettersRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.MethodsRef);
        // False fills the base's place, so the helper gets three arguments either way.
        if (baseInfo is null)
        {
            LuaApi.lua_pushboolean(L, 0);
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, baseInfo.ClassTableRef);
        }

        runtime.CallHelper(3);
        LuaApi.lua_setfield(L, -2, "__index");
        runtime.PushHelper("staticnewindex");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.StaticSettersRef);
        runtime.CallHelper(1);
        LuaApi.lua_setfield(L, -2, "__newindex");
        ProtectMetatable();
        LuaApi.lua_setmetatable(L, -2);
        if (global)
        {
            LuaRuntime.SetGlobalRaw(L, name);
        }

        // Takes the class table off the stack, so it must still be on top after the global was
        // set.
        info.ClassTableRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        _byType[type] = info;
        _resolved.Clear();
        // MarkGetters follows this list to reach subclasses when a base gains its first property.
        baseInfo?.Derived.Add(info);
        // Has to come after the references are set, because it reads MetaRef, MethodsRef and
        // perhaps GettersRef.
        UpdateIndex(info);
        return info;
    }

    /// <summary>Stores a bound function in one of the class's tables.</summary>
    public void SetRaw(int tableRef, string key, BoundMember member)
    {
        // Does not track the member: the caller must pass it to Track for its id to be released.
        Version++;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, tableRef);
        member.PushRaw(L);
        LuaApi.lua_setfield(L, -2, key);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>
    /// Only the first getter rebuilds __index. Later ones just join the getters table, which the
    /// bound function already holds.
    /// </summary>
    public void AddGetter(ClassInfo info, string name, BoundMember member)
    {
        SetRaw(info.GettersRef, name, member);
        if (!info.HasGetters)
        {
            MarkGetters(info);
        }
    }

    /// <summary>
    /// Makes no Lua calls; it frees ids and empties the C# side, and leaves the registry references
    /// alone.
    /// </summary>
    public void ForgetMembers()
    {
        foreach (var m in _members)
        {
            m.Forget();
        }

        _members.Clear();
        _byType.Clear();
        _resolved.Clear();
    }

    /// <summary>
    /// Goes through the whole subtree, which keeps the rule that a class with getters has no
    /// subclass without the flag.
    /// </summary>
    private void MarkGetters(ClassInfo info)
    {
        info.HasGetters = true;
        UpdateIndex(info);
        foreach (var d in info.Derived)
        {
            MarkGetters(d);
        }
    }

    // Methods alone: __index is the methods table itself (the fastest lookup). With properties: one bound C function.
    private void UpdateIndex(ClassInfo info)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.MetaRef);
        if (info.HasGetters)
        {
            // The closure's upvalues are the member id, then the methods table, then the getters
            // table, in the order of the list.
            Track(new InstanceIndex(runtime, info.Name, chained: info.Base is not null)).PushRaw(L, [info.MethodsRef, info.GettersRef]);
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.MethodsRef);
        }

        LuaApi.lua_setfield(L, -2, "__index");
        LuaApi.lua_pop(L, 1);
    }

    // getmetatable gives scripts false instead of the metatable: its __gc and lookup tables stay out of reach.
    private void ProtectMetatable()
    {
        // Expects the metatable on top of the stack and leaves it there. Since false is not nil, a
        // script's setmetatable on the value is refused too.
        LuaApi.lua_pushboolean(L, 0);
        LuaApi.lua_setfield(L, -2, "__metatable");
    }

    /// <summary>
    /// With a base, a missing key is looked up in the base's table through __index, and so on
    /// upwards. The link is live: a method added to the base later is found from the subclass.
    /// </summary>
    private int NewChainedTable(int? baseRef)
    {
        LuaApi.lua_createtable(L, 0, 0);
        if (baseRef is { } b)
        {
            LuaApi.lua_createtable(L, 0, 1);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, b);
            LuaApi.lua_setfield(L, -2, "__index");
            LuaApi.lua_setmetatable(L, -2);
        }

        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }
}
