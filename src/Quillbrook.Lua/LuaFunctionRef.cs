using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

/// <summary>
/// A Lua function held by C# (a callback). Call it on the main thread; an error it raises is
/// written to the log with its traceback. Dispose it when done; a dropped one is released on the
/// main thread at the runtime's next call.
/// </summary>
public sealed class LuaFunctionRef : IDisposable
{
    private bool _released;

    internal LuaFunctionRef(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        Reference = reference;
    }

    /// <summary>Releases a reference nobody disposed (finalisers run on another thread).</summary>
    ~LuaFunctionRef()
    {
        if (!_released && !Runtime.IsDisposed)
        {
            Runtime.EnqueueRelease(Reference);
        }
    }

    /// <summary>The runtime holding the function.</summary>
    public LuaRuntime Runtime { get; }

    /// <summary>True while the function can still be called.</summary>
    public bool IsAlive => !_released && !Runtime.IsDisposed;

    internal int Reference { get; }

    /// <summary>Calls the function with no arguments; false (and a log entry) when it raised.</summary>
    public bool Invoke() => Begin() && End(0);

    /// <summary>Calls the function with one argument.</summary>
    public bool Invoke<T1>(T1 a1)
    {
        if (!Begin())
        {
            return false;
        }

        Runtime.PushValue(Runtime.State, a1);
        return End(1);
    }

    /// <summary>Calls the function with two arguments.</summary>
    public bool Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin())
        {
            return false;
        }

        Runtime.PushValue(Runtime.State, a1);
        Runtime.PushValue(Runtime.State, a2);
        return End(2);
    }

    /// <summary>Calls the function with three arguments.</summary>
    public bool Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin())
        {
            return false;
        }

        Runtime.PushValue(Runtime.State, a1);
        Runtime.PushValue(Runtime.State, a2);
        Runtime.PushValue(Runtime.State, a3);
        return End(3);
    }

    /// <summary>A C# delegate that calls the function.</summary>
    public Action ToAction() => () => Invoke();

    /// <summary>A C# delegate of one argument that calls the function.</summary>
    public Action<T> ToAction<T>() => a => Invoke(a);

    /// <summary>Releases the function now (main thread); later calls do nothing.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        GC.SuppressFinalize(this);
        if (!Runtime.IsDisposed)
        {
            LuaApi.luaL_unref(Runtime.State, LuaApi.RegistryIndex, Reference);
        }
    }

    private bool Begin()
    {
        if (!IsAlive)
        {
            return false;
        }

        Runtime.DrainReleases();
        LuaApi.lua_rawgeti(Runtime.State, LuaApi.RegistryIndex, Reference);
        return true;
    }

    private bool End(int nargs)
    {
        if (Engine.Profiling.FrameProfiler.Hot is not null)
        {
            Runtime.CallLabel = "callback";
        }

        if (Runtime.ProtectedCall(nargs, 0, out string? error))
        {
            return true;
        }

        Log.Error("Lua callback error: " + error);
        return false;
    }
}
