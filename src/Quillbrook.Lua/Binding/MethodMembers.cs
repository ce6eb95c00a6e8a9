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

/// <summary>
/// The instances' __index of a class with properties, one C entry: the method of that name (upvalue 2, the methods
/// table), else the property read through its getter (upvalue 3, the getters table), run here without a second call.
/// A getter's failure is raised as the entry returns, as a method's is. Both tables chain to the base classes'.
/// </summary>
internal sealed unsafe class InstanceIndex(LuaRuntime runtime, string className, bool chained) : BoundMember(runtime, className, "__index")
{
    // Lua's longest interned string: every key this short with the same text is the same string object.
    private const int ShortString = 40;

    private static readonly int Methods = LuaApi.UpvalueIndex(2);
    private static readonly int Getters = LuaApi.UpvalueIndex(3);

    // Names found to be properties (no method of that name anywhere up the chain), by the address of their interned
    // text. The getters table holds each such name as a key, so the string lives, and its address names nothing else,
    // while it is remembered; any new method or property empties the lot.
    private readonly nint[] _names = new nint[8];
    private readonly BoundMember?[] _getters = new BoundMember?[8];
    private int _next;
    private readonly ClassRegistry _classes = runtime.Classes;
    private int _version = -1;
    private BoundMember? _reading;

    public override int Invoke(IntPtr L)
    {
        nint key = 0;
        if (LuaApi.lua_type(L, 2) == LuaApi.TString)
        {
            nuint len;
            byte* text = LuaApi.lua_tolstring_string(L, 2, &len);
            if (len <= ShortString)
            {
                key = (nint)text;
                if (_version != _classes.Version)
                {
                    Array.Clear(_names);
                    _version = _classes.Version;
                }
                else
                {
                    var names = _names;
                    for (int i = 0; i < names.Length; i++)
                    {
                        if (names[i] == key)
                        {
                            return Read(L, _getters[i]!);
                        }
                    }
                }
            }
        }

        LuaApi.lua_settop(L, 2);
        if (Find(L, Methods) != LuaApi.TNil)
        {
            return 1;
        }

        LuaApi.lua_settop(L, 2);
        if (Find(L, Getters) == LuaApi.TNil)
        {
            return 1;
        }

        // Only our own getters sit in that table; anything else reads as nil rather than being called from here.
        if (OfClosure(L, 3) is not { } getter || getter.Runtime != Runtime || getter is InstanceIndex)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }

        if (key != 0)
        {
            _names[_next] = key;
            _getters[_next] = getter;
            _next = (_next + 1) % _names.Length;
        }

        LuaApi.lua_settop(L, 2);
        return Read(L, getter);
    }

    // A getter's exception is put down to the getter; the last one read is the one that failed.
    protected override string FailingMember => _reading is { } g ? g.ClassName + "." + g.Name : base.FailingMember;

    private int Read(IntPtr L, BoundMember getter)
    {
        var outer = _reading;
        _reading = getter;
        int results = getter.Invoke(L);
        _reading = outer;
        return results;
    }

    // Pushes table[key] (the key at 2): a raw read, then through the base classes' tables when there are any.
    private int Find(IntPtr L, int table)
    {
        LuaApi.lua_pushvalue(L, 2);
        int t = LuaApi.lua_rawget(L, table);
        if (t != LuaApi.TNil || !chained)
        {
            return t;
        }

        LuaApi.lua_pop(L, 1);
        LuaApi.lua_pushvalue(L, 2);
        return LuaApi.lua_gettable_chained(L, table);
    }
}
