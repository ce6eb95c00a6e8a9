namespace Quillbrook.Lua;

/// <summary>How a protected call from C# into a script function went.</summary>
public readonly struct LuaCallResult
{
    private LuaCallResult(bool ok, bool found, string? error)
    {
        Ok = ok;
        Found = found;
        Error = error;
    }

    /// <summary>True when the function ran and returned.</summary>
    public bool Ok { get; }

    /// <summary>False when no function of that name exists.</summary>
    public bool Found { get; }

    /// <summary>The error text with the Lua traceback, or null when the call succeeded.</summary>
    public string? Error { get; }

    internal static LuaCallResult Success => new(true, true, null);

    internal static LuaCallResult Missing(string name) => new(false, false, "no Lua function '" + name + "'");

    internal static LuaCallResult Failed(string error) => new(false, true, error);

    /// <inheritdoc />
    public override string ToString() => Ok ? "ok" : Error ?? "failed";
}
