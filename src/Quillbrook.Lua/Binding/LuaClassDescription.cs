namespace Quillbrook.Lua.Binding;

/// <summary>A registered class as the API definitions and the reference documentation see it.</summary>
public sealed class LuaClassDescription
{
    internal LuaClassDescription(string name, Type type, string? baseName, IReadOnlyList<LuaMemberDescription> members)
    {
        Name = name;
        Type = type;
        BaseName = baseName;
        Members = members;
    }

    /// <summary>The global table's name.</summary>
    public string Name { get; }

    /// <summary>The CLR type behind it.</summary>
    public Type Type { get; }

    /// <summary>The registered base class, or null.</summary>
    public string? BaseName { get; }

    /// <summary>The members in registration order (all forms of a method under one entry).</summary>
    public IReadOnlyList<LuaMemberDescription> Members { get; }
}
