namespace Quillbrook.Lua.Binding;

/// <summary>
/// Registers the members of one C# class in a runtime; the class becomes a global table of that name.
/// Call <see cref="Method"/> again with the same name to add another form of an overloaded member.
/// </summary>
/// <typeparam name="T">The class; objects of it (and of unregistered subclasses) reach scripts as its instances.</typeparam>
public sealed class LuaClass<T>
    where T : class
{
    private readonly LuaRuntime _runtime;
    private readonly ClassInfo _info;

    internal LuaClass(LuaRuntime runtime, ClassInfo info)
    {
        _runtime = runtime;
        _info = info;
    }

    /// <summary>The name of the class table.</summary>
    public string Name => _info.Name;

    private ClassRegistry Registry => _runtime.Classes;

    /// <summary>Adds an instance method, or one more form of it; scripts call it as <c>obj:Name(...)</c>.</summary>
    public LuaClass<T> Method(string name, LuaMethod<T> body, params LuaParam[] parameters)
    {
        if (!_info.Methods.TryGetValue(name, out var member))
        {
            member = Registry.Track(new InstanceMethod<T>(_runtime, _info.Name, name));
            _info.Methods[name] = member;
            Registry.SetRaw(_info.MethodsRef, name, member);
        }

        if (member is not InstanceMethod<T> method)
        {
            throw new InvalidOperationException($"{_info.Name}.{name} is already bound for another class");
        }

        method.Add(new LuaForm(parameters), body);
        _info.Describe(name, LuaMemberKind.Method).AddForm(parameters);
        return this;
    }

    /// <summary>Adds a static function, or one more form of it; scripts call it as <c>Class.Name(...)</c>.</summary>
    public LuaClass<T> StaticMethod(string name, LuaStaticMethod body, params LuaParam[] parameters)
    {
        if (!_info.StaticMethods.TryGetValue(name, out var member))
        {
            member = Registry.Track(new StaticMethod(_runtime, _info.Name, name));
            _info.StaticMethods[name] = member;
            Registry.SetRaw(_info.ClassTableRef, name, member);
        }

        ((StaticMethod)member).Add(new LuaForm(parameters), body);
        _info.Describe(name, LuaMemberKind.StaticMethod).AddForm(parameters);
        return this;
    }

    /// <summary>Adds an instance property or field; without a setter, writing it is a script error.</summary>
    /// <param name="name">The name scripts use (<c>obj.name</c>).</param>
    /// <param name="get">Pushes the value with one <c>call.Return</c>.</param>
    /// <param name="set">Reads the new value as argument 0.</param>
    /// <param name="valueKind">What a written value must be (default: anything).</param>
    public LuaClass<T> Property(string name, LuaMethod<T> get, LuaMethod<T>? set = null, LuaParam? valueKind = null)
    {
        Registry.AddGetter(_info, name, Registry.Track(new InstanceGetter<T>(_runtime, _info.Name, name, get)));
        LuaMethod<T> write = set ?? ((_, _) => throw new LuaArgumentException($"{_info.Name}.{name} is read-only"));
        var setter = new InstanceSetter<T>(_runtime, _info.Name, name, valueKind ?? LuaParam.Any, write);
        Registry.SetRaw(_info.SettersRef, name, Registry.Track(setter));
        Describe(name, LuaMemberKind.Property, set is not null, valueKind);
        return this;
    }

    /// <summary>Adds a static property (<c>Class.Name</c>); without a setter, writing it is a script error.</summary>
    public LuaClass<T> StaticProperty(string name, LuaStaticMethod get, LuaStaticMethod? set = null, LuaParam? valueKind = null)
    {
        Registry.SetRaw(_info.StaticGettersRef, name, Registry.Track(new StaticAccessor(_runtime, _info.Name, name, null, get)));
        LuaStaticMethod write = set ?? (_ => throw new LuaArgumentException($"{_info.Name}.{name} is read-only"));
        var setter = new StaticAccessor(_runtime, _info.Name, name, valueKind ?? LuaParam.Any, write);
        Registry.SetRaw(_info.StaticSettersRef, name, Registry.Track(setter));
        Describe(name, LuaMemberKind.StaticProperty, set is not null, valueKind);
        return this;
    }

    private void Describe(string name, LuaMemberKind kind, bool writable, LuaParam? valueKind)
    {
        var d = _info.Describe(name, kind);
        d.Writable = writable;
        d.ValueKind = valueKind ?? LuaParam.Any;
    }
}
