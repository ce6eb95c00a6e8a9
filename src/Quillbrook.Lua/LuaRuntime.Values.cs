using System.Numerics;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

public sealed unsafe partial class LuaRuntime
{
    // Every function reference handed out, weakly, so that a reload can release the old scripts' callbacks.
    private readonly List<WeakReference<LuaFunctionRef>> _handedOut = [];
    private int _handedOutPruneAt = 64;

    private int _vector2Ref = LuaApi.NoRef;
    private int _vector3Ref = LuaApi.NoRef;
    private int _colorRef = LuaApi.NoRef;

    /// <summary>Pushes any C# value: null as nil, numbers, text, truth values, vectors, held functions, else a bound object.</summary>
    internal void PushClr(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                break;
            case string s:
                LuaApi.PushString(l, s);
                break;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                break;
            case int i:
                LuaApi.lua_pushinteger(l, i);
                break;
            case long i:
                LuaApi.lua_pushinteger(l, i);
                break;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                break;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                break;
            case short or byte or sbyte or ushort or uint:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Enum e:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Vector2 v:
                PushVector(l, v.X, v.Y, null);
                break;
            case Vector3 v:
                PushVector(l, v.X, v.Y, v.Z);
                break;
            case LuaFunctionRef f when f.Runtime == this && f.IsAlive:
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, f.Reference);
                break;
            default:
                Objects.Push(l, value, Classes.Resolve(value.GetType()).MetaRef);
                break;
        }
    }

    /// <summary>Pushes a value of a known type without boxing the common value types.</summary>
    internal void PushValue<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(l, (int)(object)value!);
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(l, (long)(object)value!);
        }
        else if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(l, (double)(object)value!);
        }
        else if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(l, (float)(object)value!);
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(l, (bool)(object)value! ? 1 : 0);
        }
        else
        {
            PushClr(l, value);
        }
    }

    /// <summary>
    /// The value at the index as C#: nil → null, truth values, integers as long, other numbers as
    /// double, text, bound objects, functions as <see cref="LuaFunctionRef"/>. Tables read as null.
    /// </summary>
    internal object? ToClr(IntPtr l, int idx)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(l, idx) != 0
                    ? (object)LuaApi.lua_tointegerx(l, idx, null)
                    : (object)LuaApi.lua_tonumberx(l, idx, null);
            case LuaApi.TString:
                return LuaApi.ToStringValue(l, idx);
            case LuaApi.TUserdata:
                return Objects.FromStack(l, idx);
            case LuaApi.TFunction:
                return Reference(l, idx);
            default:
                return null;
        }
    }

    /// <summary>Holds the function at the index until the reference is disposed or dropped.</summary>
    internal LuaFunctionRef Reference(IntPtr l, int idx)
    {
        DrainReleases();
        LuaApi.lua_pushvalue(l, idx);
        var function = new LuaFunctionRef(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        if (_handedOut.Count >= _handedOutPruneAt)
        {
            _handedOut.RemoveAll(w => !w.TryGetTarget(out var f) || !f.IsAlive);
            _handedOutPruneAt = Math.Max(64, _handedOut.Count * 2);
        }

        _handedOut.Add(new WeakReference<LuaFunctionRef>(function));
        return function;
    }

    /// <summary>
    /// Releases every function handed to C# so far (button listeners, tween and HTTP callbacks...): whoever holds one
    /// calls nothing from then on. Hot reload uses it so that the old scripts' callbacks stop. Main thread.
    /// </summary>
    /// <returns>How many were still alive.</returns>
    public int ReleaseCallbacks()
    {
        int released = 0;
        foreach (var weak in _handedOut)
        {
            if (weak.TryGetTarget(out var function) && function.IsAlive)
            {
                function.Dispose();
                released++;
            }
        }

        _handedOut.Clear();
        return released + ReleaseTokens();
    }

    internal void PushVector(IntPtr l, float x, float y, float? z)
    {
        LuaApi.lua_createtable(l, 0, 3);
        LuaApi.lua_pushnumber(l, x);
        LuaApi.lua_setfield(l, -2, "x");
        LuaApi.lua_pushnumber(l, y);
        LuaApi.lua_setfield(l, -2, "y");
        if (z is { } zz)
        {
            LuaApi.lua_pushnumber(l, zz);
            LuaApi.lua_setfield(l, -2, "z");
        }

        int meta = z is null ? _vector2Ref : _vector3Ref;
        if (meta != LuaApi.NoRef)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, meta);
            LuaApi.lua_setmetatable(l, -2);
        }
    }

    internal void PushColor(IntPtr l, Vector4 rgba)
    {
        LuaApi.lua_createtable(l, 0, 4);
        (string Key, float Value)[] parts = [("r", rgba.X), ("g", rgba.Y), ("b", rgba.Z), ("a", rgba.W)];
        foreach (var (key, v) in parts)
        {
            LuaApi.lua_pushnumber(l, v);
            LuaApi.lua_setfield(l, -2, key);
        }

        if (_colorRef != LuaApi.NoRef)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _colorRef);
            LuaApi.lua_setmetatable(l, -2);
        }
    }

    private void CaptureValueTypes()
    {
        _vector2Ref = GlobalRef("Vector2");
        _vector3Ref = GlobalRef("Vector3");
        _colorRef = GlobalRef("Color");
    }

    private int GlobalRef(string name)
    {
        if (PushGlobalRaw(State, name) != LuaApi.TTable)
        {
            LuaApi.lua_pop(State, 1);
            return LuaApi.NoRef;
        }

        return LuaApi.luaL_ref(State, LuaApi.RegistryIndex);
    }
}
