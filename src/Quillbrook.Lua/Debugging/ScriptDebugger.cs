using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Debugging;

/// <summary>
/// A Debug Adapter Protocol server for the scripts of one Lua state: breakpoints (with conditions and hit
/// counts), a stop on uncaught script errors, pause, stepping, the stack, scopes, variables and evaluate.
/// Everything runs on the main thread: requests are taken once a frame by <see cref="Pump"/> and, while the
/// scripts are stopped, by the stopped loop, which calls <see cref="WhileStopped"/> so the window keeps
/// showing its last frame. The line hook is set only while a client is attached.
/// </summary>
public sealed unsafe partial class ScriptDebugger : IDisposable
{
    // The hook finds its debugger here: one debugger per process.
    private static ScriptDebugger? s_active;

    private readonly DapConnection _dap;
    private readonly List<string> _sourceRoots = [];
    private readonly Dictionary<string, string?> _pathOfChunk = new(StringComparer.Ordinal);
    private LuaRuntime? _runtime;
    private int _errorHandlerRef;
    private bool _initialized;
    private bool _configured;
    private bool _hooked;
    private bool _breakOnErrors = true;

    private ScriptDebugger(int port)
    {
        _dap = new DapConnection(port) { Arrived = OnArrived };
        s_active = this;
    }

    /// <summary>The TCP port clients attach to (on 127.0.0.1).</summary>
    public int Port => _dap.Port;

    /// <summary>True while the scripts are held at a breakpoint, a step, a pause or an error.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>True once a client sent its configuration (breakpoints set, "configurationDone").</summary>
    public bool IsConfigured => _configured;

    /// <summary>
    /// Called about a hundred times a second while stopped (on the main thread, inside the stopped script):
    /// keep the window showing and answering. Returning false ends the stop (the window was closed).
    /// </summary>
    public Func<bool>? WhileStopped { get; set; }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The port cannot be listened on.</exception>
    public static ScriptDebugger Listen(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        s_active?.Dispose();
        var debugger = new ScriptDebugger(port);
        Log.Info($"debugger: listening on 127.0.0.1:{debugger.Port}");
        return debugger;
    }

    /// <summary>
    /// Folders that hold the package's source scripts (the files the author edits). Frames show these paths
    /// and breakpoints in them map to the copied scripts by file name.
    /// </summary>
    public void AddSourceRoot(string directory)
    {
        _sourceRoots.Add(Path.GetFullPath(directory));
        _pathOfChunk.Clear();
    }

    /// <summary>Watches <paramref name="runtime"/> from now on (the state the game's scripts run in).</summary>
    public void Attach(LuaRuntime runtime)
    {
        if (ReferenceEquals(_runtime, runtime))
        {
            return;
        }

        Detach();
        _runtime = runtime;
        runtime.Debugger = this;
        PrepareState(runtime);
        _pathOfChunk.Clear();
        UpdateHooks();
    }

    /// <summary>Handles the client's requests; call once a frame on the main thread.</summary>
    public void Pump()
    {
        if (_runtime is { IsDisposed: true })
        {
            Detach();
        }

        while (_dap.TryTake(out var request))
        {
            Handle(request);
        }

        UpdateHooks();
    }

    /// <summary>
    /// Waits until a client has attached and sent its configuration, pumping requests; false when
    /// <paramref name="keepWaiting"/> said stop or the time ran out.
    /// </summary>
    public bool WaitForClient(TimeSpan timeout, Func<bool>? keepWaiting = null)
    {
        var clock = Stopwatch.StartNew();
        while (!_configured)
        {
            Pump();
            if (clock.Elapsed > timeout || (keepWaiting is not null && !keepWaiting()))
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _resume = true;
        if (_dap.Connected)
        {
            _dap.SendEvent("terminated");
        }

        Detach();
        _dap.Dispose();
        if (ReferenceEquals(s_active, this))
        {
            s_active = null;
        }
    }

    /// <summary>The message handler protected calls use while errors should stop; 0 when they should not.</summary>
    internal int ErrorHandlerRef => _breakOnErrors && _configured && _dap.Connected && !_inspecting && !IsStopped ? _errorHandlerRef : 0;

    private void Detach()
    {
        var runtime = _runtime;
        if (runtime is null)
        {
            return;
        }

        SetMainHook(false);
        if (!runtime.IsDisposed && _errorHandlerRef != 0)
        {
            SetFrameEventHandler(runtime.State, runtime.TracebackRef);
            LuaApi.luaL_unref(runtime.State, LuaApi.RegistryIndex, _errorHandlerRef);
        }

        _errorHandlerRef = 0;
        if (ReferenceEquals(runtime.Debugger, this))
        {
            runtime.Debugger = null;
        }

        _runtime = null;
    }

    // The stop-on-error handler: function(msg) stop(msg); local t = traceback(msg, 2); return t end. The
    // traceback is the state's own (taken before scripts ran), and the extra level skips this function.
    private void PrepareState(LuaRuntime runtime)
    {
        var l = runtime.State;
        var code = "local stop, traceback = ... return function(m) stop(m) local t = traceback(m, 2) return t end"u8;
        fixed (byte* p = code)
        {
            if (LuaApi.luaL_loadbufferx(l, p, (nuint)code.Length, "=[debugger]", "t") != LuaApi.Ok)
            {
                throw new InvalidOperationException("debugger: " + LuaRuntime.ErrorText(l, -1));
            }
        }

        runtime.Classes.Track(new RawFunction(runtime, "debugger", "stop", OnScriptError)).PushRaw(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, runtime.TracebackRef);
        if (LuaApi.lua_pcall(l, 2, 1, 0) != LuaApi.Ok)
        {
            throw new InvalidOperationException("debugger: " + LuaRuntime.ErrorText(l, -1));
        }

        _errorHandlerRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        CaptureCoroutineEntries(l);
        SetFrameEventHandler(l, _errorHandlerRef);
    }

    // The frame events run their handlers under xpcall with the traceback as message handler (an upvalue of
    // Event.Dispatch): while attached that handler is ours, so a failing UpdateBeat handler stops too.
    private static void SetFrameEventHandler(IntPtr l, int handlerRef)
    {
        int top = LuaApi.lua_gettop(l);
        if (LuaApi.lua_getglobal(l, "Event") == LuaApi.TTable && LuaApi.lua_getfield(l, -1, "Dispatch") == LuaApi.TFunction)
        {
            int fn = LuaApi.lua_gettop(l);
            for (int i = 1; DebugApi.lua_getupvalue(l, fn, i) is var name && name != null; i++)
            {
                LuaApi.lua_pop(l, 1);
                if (DebugApi.Text(name) == "traceback")
                {
                    LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, handlerRef);
                    DebugApi.lua_setupvalue(l, fn, i);
                    break;
                }
            }
        }

        LuaApi.lua_settop(l, top);
    }

    private void OnArrived(JsonObject request)
    {
        // A pause has to reach a script that never returns to the frame loop.
        if ((string?)request["command"] == "pause")
        {
            _pauseRequested = true;
        }
    }

    private void UpdateHooks() => SetMainHook(_runtime is not null && _initialized && _dap.Connected);

    private void SetMainHook(bool on)
    {
        if (on == _hooked || _runtime is null || _runtime.IsDisposed)
        {
            _hooked = on && _runtime is not null && !_runtime.IsDisposed;
            return;
        }

        var l = _runtime.State;
        var current = LuaApi.lua_gethook(l);
        if (on && current == IntPtr.Zero)
        {
            DebugApi.lua_sethook(l, &Hook, DebugApi.MaskLine | DebugApi.MaskCall, 0);
        }
        else if (!on && current == HookPointer)
        {
            LuaApi.lua_sethook(l, IntPtr.Zero, 0, 0);
        }
        else if (on)
        {
            // The slot is taken for a moment (a raise after a bound call): try again next frame.
            return;
        }

        _hooked = on;
    }

    private string? PathOf(string chunk)
    {
        if (_pathOfChunk.TryGetValue(chunk, out var path))
        {
            return path;
        }

        path = null;
        foreach (var root in _sourceRoots)
        {
            var candidate = Path.Combine(root, chunk);
            if (File.Exists(candidate))
            {
                path = candidate;
                break;
            }
        }

        if (path is null && _runtime?.Loader.Find(chunk) is { } found && Path.IsPathRooted(found.Origin))
        {
            path = found.Origin;
        }

        _pathOfChunk[chunk] = path;
        return path;
    }
}
