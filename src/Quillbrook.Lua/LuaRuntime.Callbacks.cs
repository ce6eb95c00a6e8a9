using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Tweens;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

/// <summary>Script callbacks held by token (pooled tweens): a registry reference each, no C# object per callback.</summary>
public sealed unsafe partial class LuaRuntime : ICallbackHost
{
    // The references handed out as tokens and not yet released; a reload releases them all and starts a new epoch,
    // so an old token neither calls nor frees a reference that was handed out again.
    private readonly HashSet<int> _tokenRefs = [];
    private int _tokenEpoch;

    /// <summary>Holds the function at the index until the token is released; called through <see cref="ICallbackHost"/>.</summary>
    internal long CallbackToken(IntPtr l, int idx)
    {
        DrainReleases();
        LuaApi.lua_pushvalue(l, idx);
        int reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _tokenRefs.Add(reference);
        return ((long)_tokenEpoch << 32) | (uint)reference;
    }

    /// <summary>Calls the function as <see cref="LuaFunctionRef.Invoke()"/> does: an error is logged with its traceback.</summary>
    void ICallbackHost.Invoke(long token)
    {
        if (!Holds(token))
        {
            return;
        }

        DrainReleases();
        LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, (int)token);
        if (Engine.Profiling.FrameProfiler.Hot is not null)
        {
            CallLabel = "callback";
        }

        if (!ProtectedCall(0, 0, out string? error))
        {
            Log.Error("Lua callback error: " + error);
        }
    }

    /// <inheritdoc />
    void ICallbackHost.Release(long token)
    {
        if (Holds(token) && _tokenRefs.Remove((int)token))
        {
            LuaApi.luaL_unref(State, LuaApi.RegistryIndex, (int)token);
        }
    }

    private bool Holds(long token) => !IsDisposed && (int)(token >> 32) == _tokenEpoch;

    // Part of ReleaseCallbacks: every token's function goes.
    private int ReleaseTokens()
    {
        int released = _tokenRefs.Count;
        if (!IsDisposed)
        {
            foreach (int reference in _tokenRefs)
            {
                LuaApi.luaL_unref(State, LuaApi.RegistryIndex, reference);
            }
        }

        _tokenRefs.Clear();
        _tokenEpoch++;
        return released;
    }
}
