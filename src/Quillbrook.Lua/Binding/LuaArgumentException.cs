namespace Quillbrook.Lua.Binding;

/// <summary>A bound member was called with arguments it cannot take; becomes a script error with this message.</summary>
public sealed class LuaArgumentException(string message) : Exception(message)
{
    /// <summary>The error of a call that fits none of a member's forms.</summary>
    public static LuaArgumentException InvalidArguments(string className, string member) =>
        new("invalid arguments to method: " + className + "." + member);
}
