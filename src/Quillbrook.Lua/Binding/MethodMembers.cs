using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>An instance method with one or more forms; the object is the first Lua argument.</summary>
internal sealed class InstanceMethod<T>(LuaRuntime runtime, string className, string name) : BoundMember(runtime, className, name)
    where T : class
{
    private readonly bool _checkAlive = MayBeDestroyed(typeof(T));
    private readonly List<LuaForm> _forms = [];
    private readonly List<LuaMethod<T>> _bodies = [];
    private LuaMethod<T>? _single;
    private LuaForm? _singleForm;

    public void Add(LuaForm form, LuaMethod<T> body)
    {
        _forms.Add(form);
        _bodies.Add(body);
        _single = _forms.Count == 1 ? body : null;
        _singleForm = _forms.Count == 1 ? form : null;
    }

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        if (top < 1 || Runtime.Objects.FromStack(L, 1) is not T self)
        {
            throw InvalidArguments();
        }

        if (_checkAlive)
        {
            CheckAlive(self);
        }

        if (_single is { } only)
        {
            if (!_singleForm!.Fits(Runtime, L, 2, top - 1))
            {
                throw InvalidArguments();
            }

            only(self, new LuaCall(Runtime, L, 2, top - 1));
            return LuaApi.lua_gettop(L) - top;
        }

        int form = LuaForm.Select(_forms, Runtime, L, 2, top - 1);
        if (form < 0)
        {
            throw InvalidArguments();
        }

        _bodies[form](self, new LuaCall(Runtime, L, 2, top - 1));
        return LuaApi.lua_gettop(L) - top;
    }
}

/// <summary>A static method (a function of the class table) with one or more forms.</summary>
internal sealed class StaticMethod(LuaRuntime runtime, string className, string name) : BoundMember(runtime, className, name)
{
    private readonly List<LuaForm> _forms = [];
    private readonly List<LuaStaticMethod> _bodies = [];

    public void Add(LuaForm form, LuaStaticMethod body)
    {
        _forms.Add(form);
        _bodies.Add(body);
    }

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        int form = LuaForm.Select(_forms, Runtime, L, 1, top);
        if (form < 0)
        {
            throw InvalidArguments();
        }

        _bodies[form](new LuaCall(Runtime, L, 1, top));
        return LuaApi.lua_gettop(L) - top;
    }
}

/// <summary>Reads an instance property or field: called with the object only.</summary>
internal sealed class InstanceGetter<T>(LuaRuntime runtime, string className, string name, LuaMethod<T> body)
    : BoundMember(runtime, className, name)
    where T : class
{
    private readonly bool _checkAlive = MayBeDestroyed(typeof(T));

    protected override bool ReturnsMarker => true;

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        if (Runtime.Objects.FromStack(L, 1) is not T self)
        {
            throw InvalidArguments();
        }

        if (_checkAlive)
        {
            CheckAlive(self);
        }

        body(self, new LuaCall(Runtime, L, 2, 0));
        return LuaApi.lua_gettop(L) - top;
    }
}

/// <summary>Writes an instance property or field: called with the object and the value (argument 0).</summary>
internal sealed class InstanceSetter<T>(LuaRuntime runtime, string className, string name, LuaParam param, LuaMethod<T> body)
    : BoundMember(runtime, className, name)
    where T : class
{
    private readonly bool _checkAlive = MayBeDestroyed(typeof(T));

    protected override bool ReturnsMarker => true;

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        if (top != 2 || Runtime.Objects.FromStack(L, 1) is not T self || !param.Matches(Runtime, L, 2))
        {
            throw InvalidArguments();
        }

        if (_checkAlive)
        {
            CheckAlive(self);
        }

        body(self, new LuaCall(Runtime, L, 2, 1));
        return LuaApi.lua_gettop(L) - top;
    }
}

/// <summary>Reads or writes a static property (a setter gets the value as argument 0).</summary>
internal sealed class StaticAccessor(LuaRuntime runtime, string className, string name, LuaParam? param, LuaStaticMethod body)
    : BoundMember(runtime, className, name)
{
    protected override bool ReturnsMarker => true;

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        if (param is { } p && (top != 1 || !p.Matches(Runtime, L, 1)))
        {
            throw InvalidArguments();
        }

        body(new LuaCall(Runtime, L, 1, top));
        return LuaApi.lua_gettop(L) - top;
    }
}
