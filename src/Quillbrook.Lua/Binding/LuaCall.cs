using System.Numerics;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>
/// The arguments of one call into a bound member (numbered from 0, after the object of an instance
/// call) and the place its results go. Valid only while the member runs.
/// </summary>
public readonly unsafe ref struct LuaCall
{
    private readonly IntPtr _l;
    private readonly int _base;

    internal LuaCall(LuaRuntime runtime, IntPtr l, int firstArg, int count)
    {
        Runtime = runtime;
        _l = l;
        _base = firstArg;
        Count = count;
    }

    /// <summary>The runtime the call runs in.</summary>
    public LuaRuntime Runtime { get; }

    /// <summary>Number of arguments given.</summary>
    public int Count { get; }

    /// <summary>True when argument <paramref name="i"/> was given (an optional one may be left out).</summary>
    public bool Has(int i) => i < Count;

    /// <summary>The kind of argument <paramref name="i"/>; <see cref="LuaType.None"/> when left out.</summary>
    public LuaType TypeOf(int i) => i < Count ? (LuaType)LuaApi.lua_type(_l, _base + i) : LuaType.None;

    /// <summary>Argument <paramref name="i"/> as a 32-bit integer.</summary>
    public int Int(int i) => (int)Long(i);

    /// <summary>Argument <paramref name="i"/> as a 32-bit integer, or the default when left out.</summary>
    public int Int(int i, int fallback) => i < Count ? (int)Long(i) : fallback;

    /// <summary>Argument <paramref name="i"/> as a 64-bit integer (a whole float converts).</summary>
    public long Long(int i)
    {
        int isNum;
        long v = LuaApi.lua_tointegerx(_l, _base + i, &isNum);
        return isNum != 0 ? v : (long)LuaApi.lua_tonumberx(_l, _base + i, null);
    }

    /// <summary>Argument <paramref name="i"/> as a number.</summary>
    public double Number(int i) => LuaApi.lua_tonumberx(_l, _base + i, null);

    /// <summary>Argument <paramref name="i"/> as a number, or the default when left out.</summary>
    public double Number(int i, double fallback) => i < Count ? Number(i) : fallback;

    /// <summary>Argument <paramref name="i"/> as a single-precision number.</summary>
    public float Float(int i) => (float)Number(i);

    /// <summary>Argument <paramref name="i"/> as a single-precision number, or the default when left out.</summary>
    public float Float(int i, float fallback) => i < Count ? (float)Number(i) : fallback;

    /// <summary>Argument <paramref name="i"/> as a truth value (nil and false are false).</summary>
    public bool Bool(int i) => i < Count && LuaApi.lua_toboolean(_l, _base + i) != 0;

    /// <summary>Argument <paramref name="i"/> as a truth value, or the default when left out.</summary>
    public bool Bool(int i, bool fallback) => i < Count ? Bool(i) : fallback;

    /// <summary>Argument <paramref name="i"/> as a text; nil reads as null, a number as its text.</summary>
    public string? String(int i) => i < Count ? LuaApi.ToStringValue(_l, _base + i) : null;

    /// <summary>
    /// Argument <paramref name="i"/> as a text for a setter (nil reads as ""): <paramref name="current"/> itself when
    /// the argument reads the same, so a script setting an unchanged text every frame makes no string.
    /// </summary>
    public string TextFor(int i, string current)
    {
        if (i >= Count || LuaApi.lua_type(_l, _base + i) is LuaApi.TNil or LuaApi.TNone)
        {
            return "";
        }

        var bytes = LuaApi.ToBytes(_l, _base + i);
        if (bytes.Length <= 256 && bytes.Length >= current.Length && bytes.Length <= current.Length * 3)
        {
            Span<char> chars = stackalloc char[bytes.Length];
            if (System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out _, out int written, replaceInvalidSequences: true) == System.Buffers.OperationStatus.Done
                && chars[..written].SequenceEqual(current))
            {
                return current;
            }
        }

        return String(i) ?? "";
    }

    /// <summary>Argument <paramref name="i"/> as a text, or the default when left out.</summary>
    public string? String(int i, string? fallback) => i < Count ? String(i) : fallback;

    /// <summary>Argument <paramref name="i"/> as a bound object of type <typeparamref name="T"/>, or null.</summary>
    public T? Object<T>(int i)
        where T : class => i < Count ? Runtime.Objects.FromStack(_l, _base + i) as T : null;

    /// <summary>The registered class whose class table is argument <paramref name="i"/>, or whose name it is; null when none.</summary>
    public Type? ClassType(int i)
    {
        if (i >= Count)
        {
            return null;
        }

        return Runtime.Classes.TypeOf(_l, _base + i);
    }

    /// <summary>Argument <paramref name="i"/> converted to the plainest C# value (see <see cref="LuaRuntime.ToClr"/>).</summary>
    public object? Value(int i) => i < Count ? Runtime.ToClr(_l, _base + i) : null;

    /// <summary>Argument <paramref name="i"/> as a held Lua function, or null when it is not a function.</summary>
    public LuaFunctionRef? Function(int i) =>
        i < Count && LuaApi.lua_type(_l, _base + i) == LuaApi.TFunction ? Runtime.Reference(_l, _base + i) : null;

    /// <summary>Argument <paramref name="i"/>, a function, held as a callback token of the runtime (see <see cref="LuaRuntime.CallbackToken"/>).</summary>
    internal long CallbackToken(int i) => Runtime.CallbackToken(_l, _base + i);

    /// <summary>Argument <paramref name="i"/> as a 2D vector (a table with x and y).</summary>
    public Vector2 Vector2(int i)
    {
        var v = VectorFields(i, 2);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Argument <paramref name="i"/> as a 3D vector (a table with x, y and z; z may be absent).</summary>
    public Vector3 Vector3(int i)
    {
        var v = VectorFields(i, 3);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>Argument <paramref name="i"/> as a colour (a table with r, g, b and a, each 0 to 1).</summary>
    public Vector4 Color(int i)
    {
        int idx = _base + i;
        if (i >= Count || LuaApi.lua_type(_l, idx) != LuaApi.TTable)
        {
            return new Vector4(1, 1, 1, 1);
        }

        return new Vector4(Field(idx, "r", 0), Field(idx, "g", 0), Field(idx, "b", 0), Field(idx, "a", 1));
    }

    private Vector4 VectorFields(int i, int n)
    {
        int idx = _base + i;
        if (i >= Count || LuaApi.lua_type(_l, idx) != LuaApi.TTable)
        {
            return default;
        }

        return new Vector4(Field(idx, "x", 0), Field(idx, "y", 0), n > 2 ? Field(idx, "z", 0) : 0, 0);
    }

    // Raw: a plain argument table's metamethods never run here, so nothing can raise inside the bound body.
    private float Field(int idx, string name, float fallback)
    {
        LuaApi.PushString(_l, name);
        LuaApi.lua_rawget(_l, idx < 0 ? idx - 1 : idx);
        float v = LuaApi.lua_type(_l, -1) == LuaApi.TNumber ? (float)LuaApi.lua_tonumberx(_l, -1, null) : fallback;
        LuaApi.lua_pop(_l, 1);
        return v;
    }

    /// <summary>Returns an integer.</summary>
    public void Return(int value) => LuaApi.lua_pushinteger(_l, value);

    /// <summary>Returns an integer.</summary>
    public void Return(long value) => LuaApi.lua_pushinteger(_l, value);

    /// <summary>Returns a number.</summary>
    public void Return(double value) => LuaApi.lua_pushnumber(_l, value);

    /// <summary>Returns a number.</summary>
    public void Return(float value) => LuaApi.lua_pushnumber(_l, value);

    /// <summary>Returns a truth value.</summary>
    public void Return(bool value) => LuaApi.lua_pushboolean(_l, value ? 1 : 0);

    /// <summary>Returns a text (null returns nil).</summary>
    public void Return(string? value) => LuaApi.PushString(_l, value);

    /// <summary>Returns a 2D vector as a Vector2 value of the scripts.</summary>
    public void Return(Vector2 value) => Runtime.PushVector(_l, value.X, value.Y, null);

    /// <summary>Returns a 3D vector as a Vector3 value of the scripts.</summary>
    public void Return(Vector3 value) => Runtime.PushVector(_l, value.X, value.Y, value.Z);

    /// <summary>Returns a colour as a Color value of the scripts.</summary>
    public void ReturnColor(Vector4 rgba) => Runtime.PushColor(_l, rgba);

    /// <summary>Returns any C# value: numbers, text, truth values, vectors, held functions, or a bound object.</summary>
    public void ReturnObject(object? value) => Runtime.PushClr(_l, value);

    /// <summary>Returns a rectangle as a table {x, y, width, height}.</summary>
    public void ReturnRect(float x, float y, float width, float height)
    {
        LuaApi.lua_createtable(_l, 0, 4);
        (string Key, float Value)[] parts = [("x", x), ("y", y), ("width", width), ("height", height)];
        foreach (var (key, v) in parts)
        {
            LuaApi.lua_pushnumber(_l, v);
            LuaApi.lua_setfield(_l, -2, key);
        }
    }

    /// <summary>Returns nil.</summary>
    public void ReturnNil() => LuaApi.lua_pushnil(_l);

    /// <summary>Returns a sequence (a Lua table 1..n) of the values.</summary>
    public void ReturnList<T>(IReadOnlyList<T> items)
    {
        LuaApi.lua_createtable(_l, items.Count, 0);
        for (int k = 0; k < items.Count; k++)
        {
            Runtime.PushClr(_l, items[k]);
            LuaApi.lua_rawseti(_l, -2, k + 1);
            if (Runtime.IsOverdrawn)
            {
                // Past the memory limit: stop growing; the call reports it as it returns.
                return;
            }
        }
    }
}
