using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

/// <summary>
/// Advances the scripts' UpdateBeat, LateUpdateBeat and FixedUpdateBeat events. The events are
/// looked up once, when this is created after the base scripts ran.
/// </summary>
public sealed class LuaBeats
{
    private readonly LuaRuntime _runtime;
    private readonly int _dispatchRef;
    private readonly int _updateRef;
    private readonly int _lateRef;
    private readonly int _fixedRef;

    internal LuaBeats(LuaRuntime runtime)
    {
        _runtime = runtime;
        var l = runtime.State;
        LuaRuntime.PushGlobalRaw(l, "Event");
        LuaApi.PushString(l, "Dispatch");
        LuaApi.lua_rawget(l, -2);
        _dispatchRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pop(l, 1);
        _updateRef = GlobalRef(l, "UpdateBeat");
        _lateRef = GlobalRef(l, "LateUpdateBeat");
        _fixedRef = GlobalRef(l, "FixedUpdateBeat");
    }

    /// <summary>Runs the per-frame event with the frame time and the unscaled frame time.</summary>
    public void Update(double deltaTime, double unscaledDeltaTime) => Dispatch(_updateRef, deltaTime, unscaledDeltaTime, 2, "UpdateBeat");

    /// <summary>Runs the late-frame event, then one incremental garbage-collection step.</summary>
    public void LateUpdate()
    {
        Dispatch(_lateRef, 0, 0, 0, "LateUpdateBeat");
        _runtime.CollectStep();
    }

    /// <summary>Runs the physics-step event with the fixed step time.</summary>
    public void FixedUpdate(double fixedDeltaTime) => Dispatch(_fixedRef, fixedDeltaTime, 0, 1, "FixedUpdateBeat");

    private static int GlobalRef(IntPtr l, string name)
    {
        LuaRuntime.PushGlobalRaw(l, name);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    private void Dispatch(int eventRef, double a, double b, int nargs, string label)
    {
        if (_runtime.IsDisposed)
        {
            return;
        }

        if (Engine.Profiling.FrameProfiler.Hot is not null)
        {
            _runtime.CallLabel = label;
        }

        var l = _runtime.State;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _dispatchRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, eventRef);
        if (nargs > 0)
        {
            LuaApi.lua_pushnumber(l, a);
        }

        if (nargs > 1)
        {
            LuaApi.lua_pushnumber(l, b);
        }

        if (!_runtime.ProtectedCall(nargs + 1, 0, out string? error))
        {
            Log.Error("Lua frame event error: " + error);
        }
    }
}
