namespace Quillbrook.Lua.Binding;

/// <summary>What a registration says about one member: its argument forms, or its value kind and whether it is writable.</summary>
public sealed class LuaMemberDescription(string name, LuaMemberKind kind)
{
    private readonly List<IReadOnlyList<LuaParam>> _forms = [];

    /// <summary>The name scripts use.</summary>
    public string Name { get; } = name;

    /// <summary>How scripts reach it.</summary>
    public LuaMemberKind Kind { get; } = kind;

    /// <summary>The argument forms of a method, in the order they were registered.</summary>
    public IReadOnlyList<IReadOnlyList<LuaParam>> Forms => _forms;

    /// <summary>What a written property value must be (Any when the registration did not say).</summary>
    public LuaParam ValueKind { get; internal set; } = LuaParam.Any;

    /// <summary>True when a property has a setter.</summary>
    public bool Writable { get; internal set; }

    internal void AddForm(LuaParam[] parameters) => _forms.Add(parameters);
}
