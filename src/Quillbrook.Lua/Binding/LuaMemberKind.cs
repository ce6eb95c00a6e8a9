namespace Quillbrook.Lua.Binding;

/// <summary>How scripts reach a bound member.</summary>
public enum LuaMemberKind
{
    /// <summary><c>obj:Name(...)</c>.</summary>
    Method,

    /// <summary><c>Class.Name(...)</c>.</summary>
    StaticMethod,

    /// <summary><c>obj.name</c>.</summary>
    Property,

    /// <summary><c>Class.Name</c>.</summary>
    StaticProperty,
}
