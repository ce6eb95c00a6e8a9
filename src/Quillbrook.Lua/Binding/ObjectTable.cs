using System.Runtime.InteropServices;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Binding;

/// <summary>
/// The C# objects that scripts hold, by handle. A script sees each object as one full userdata
/// (a box holding the handle); a weak cache keeps that userdata unique while it lives, so identity
/// compares hold, and the box's finaliser releases the handle. An object that counts its holders
/// (<see cref="Quillbrook.Engine.Tweens.IHoldCounted"/>: a pooled tween) has one hold while scripts have a box of it.
/// </summary>
internal sealed unsafe class ObjectTable
{
    // Marks our boxes so a foreign userdata (a file handle, say) is never read as one.
    internal const int Magic = 0x51424F58;

    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private int[] _boxes = new int[64];
    private int _next = 1;
    private int _cacheRef = LuaApi.NoRef;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Box
    {
        public int Tag;
        public int Handle;
    }

    /// <summary>Number of objects scripts currently hold.</summary>
    public int Count => _handles.Count;

    public void Init(IntPtr L)
    {
        // Weak values: the cache never keeps a box alive on its own.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.lua_setfield(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        _cacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>The object behind a box at the index, or null when the value is not one of ours.</summary>
    public object? FromStack(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserdata)
        {
            return null;
        }

        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box == null || box->Tag != Magic)
        {
            return null;
        }

        int h = box->Handle;
        return (uint)h < (uint)_objects.Length ? _objects[h] : null;
    }

    /// <summary>The handle in a box at the index, or 0.</summary>
    public static int HandleAt(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserdata)
        {
            return 0;
        }

        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        return box == null || box->Tag != Magic ? 0 : box->Handle;
    }

    /// <summary>Pushes the object's box, creating it (with the class metatable) when scripts hold none.</summary>
    public void Push(IntPtr L, object obj, int metatableRef)
    {
        if (_handles.TryGetValue(obj, out int h))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
            if (LuaApi.lua_rawgeti(L, -1, h) == LuaApi.TUserdata)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }

            LuaApi.lua_pop(L, 2);
        }

        // The new box's allocation may run finalisers, among them that of the object's last dropped box, which
        // releases its handle: the handle is settled only once the box exists.
        var box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Tag = 0;
        if (!_handles.TryGetValue(obj, out h))
        {
            h = _free.Count > 0 ? _free.Pop() : _next++;
            if (h >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _boxes, _boxes.Length * 2);
            }

            _objects[h] = obj;
            _handles[obj] = h;
            (obj as Quillbrook.Engine.Tweens.IHoldCounted)?.AddHold();
        }

        box->Tag = Magic;
        box->Handle = h;
        _boxes[h]++;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatableRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, h);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>Called by a box's finaliser: the handle goes when its last box has gone.</summary>
    public void Release(int h)
    {
        if ((uint)h >= (uint)_objects.Length || _boxes[h] == 0)
        {
            return;
        }

        if (--_boxes[h] > 0)
        {
            return;
        }

        if (_objects[h] is { } obj)
        {
            _handles.Remove(obj);
            (obj as Quillbrook.Engine.Tweens.IHoldCounted)?.RemoveHold();
        }

        _objects[h] = null;
        _free.Push(h);
    }

    /// <summary>Forgets every object (the state is gone).</summary>
    public void Clear()
    {
        for (var h = 0; h < _objects.Length; h++)
        {
            if (_boxes[h] > 0)
            {
                (_objects[h] as Quillbrook.Engine.Tweens.IHoldCounted)?.RemoveHold();
            }
        }

        _handles.Clear();
        _free.Clear();
        Array.Clear(_objects);
        Array.Clear(_boxes);
        _next = 1;
    }
}
