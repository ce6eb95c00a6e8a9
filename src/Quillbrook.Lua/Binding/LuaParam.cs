using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>What one argument of a bound member's form accepts; used to check calls and pick between forms.</summary>
public readonly struct LuaParam
{
    internal enum Kind : byte
    {
        Any,
        Integer,
        Number,
        Boolean,
        String,
        Function,
        Table,
        Object,
    }

    private LuaParam(Kind kind, Type? objectType, bool optional, string? name = null, string? defaultText = null)
    {
        ParamKind = kind;
        ObjectType = objectType;
        IsOptional = optional;
        Name = name;
        DefaultText = defaultText;
    }

    internal Kind ParamKind { get; }

    internal Type? ObjectType { get; }

    /// <summary>The argument's name in the generated API definitions, or null (then it is numbered).</summary>
    public string? Name { get; }

    /// <summary>The default of an optional argument as Lua text (for the API definitions), or null.</summary>
    public string? DefaultText { get; }

    /// <summary>The kind as the API definitions write it ("integer", "string", "any", ...); objects give their CLR type.</summary>
    public string KindName => ParamKind == Kind.Object ? ObjectType!.Name : ParamKind.ToString().ToLowerInvariant();

    /// <summary>The CLR type of an object parameter, or null.</summary>
    public Type? ObjectClass => ObjectType;

    /// <summary>True when the argument may be left out (only trailing arguments); the body then reads its default.</summary>
    public bool IsOptional { get; }

    /// <summary>Any value, nil included.</summary>
    public static LuaParam Any => new(Kind.Any, null, false);

    /// <summary>A number with no fractional part.</summary>
    public static LuaParam Integer => new(Kind.Integer, null, false);

    /// <summary>Any number.</summary>
    public static LuaParam Number => new(Kind.Number, null, false);

    /// <summary>A truth value (true or false only).</summary>
    public static LuaParam Boolean => new(Kind.Boolean, null, false);

    /// <summary>A text.</summary>
    public static LuaParam String => new(Kind.String, null, false);

    /// <summary>A Lua function (a callback).</summary>
    public static LuaParam Function => new(Kind.Function, null, false);

    /// <summary>A table (also how vectors and colours travel).</summary>
    public static LuaParam Table => new(Kind.Table, null, false);

    /// <summary>A bound object whose class is <typeparamref name="T"/> or derives from it, or nil.</summary>
    public static LuaParam Object<T>() => new(Kind.Object, typeof(T), false);

    /// <summary>A bound object whose class is <paramref name="type"/> or derives from it, or nil.</summary>
    public static LuaParam Object(Type type) => new(Kind.Object, type, false);

    /// <summary>The same parameter, allowed to be left out at the end of the call.</summary>
    public LuaParam Optional => new(ParamKind, ObjectType, true, Name, DefaultText);

    /// <summary>The same parameter with a name for the API definitions (checking calls never reads it).</summary>
    public LuaParam Named(string name) => new(ParamKind, ObjectType, IsOptional, name, DefaultText);

    /// <summary>The same parameter, optional, with the default the body uses written as Lua text.</summary>
    public LuaParam Default(string luaText) => new(ParamKind, ObjectType, true, Name, luaText);

    internal bool Matches(LuaRuntime runtime, IntPtr L, int idx)
    {
        // The common case first, in one native call: an integer-valued number.
        if (ParamKind == Kind.Integer && LuaApi.lua_isinteger(L, idx) != 0)
        {
            return true;
        }

        int t = LuaApi.lua_type(L, idx);
        switch (ParamKind)
        {
            case Kind.Any:
                return true;
            case Kind.Integer:
                if (t != LuaApi.TNumber)
                {
                    return false;
                }

                unsafe
                {
                    double d = LuaApi.lua_tonumberx(L, idx, null);
                    return d == Math.Floor(d) && Math.Abs(d) < 9.2e18;
                }

            case Kind.Number:
                return t == LuaApi.TNumber;
            case Kind.Boolean:
                return t == LuaApi.TBoolean;
            case Kind.String:
                return t == LuaApi.TString;
            case Kind.Function:
                return t == LuaApi.TFunction;
            case Kind.Table:
                return t == LuaApi.TTable;
            default:
                if (t == LuaApi.TNil)
                {
                    return true;
                }

                object? o = runtime.Objects.FromStack(L, idx);
                return o is not null && ObjectType!.IsInstanceOfType(o);
        }
    }
}
