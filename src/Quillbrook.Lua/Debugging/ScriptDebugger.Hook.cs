using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Debugging;

public sealed unsafe partial class ScriptDebugger
{
    private volatile bool _pauseRequested;
    private StepMode _step;
    private IntPtr _stepThread;
    private int _stepDepth;
    private IntPtr _resumeFunction;
    private IntPtr _wrapFunction;

    // Set while the debugger itself runs Lua (conditions, evaluate, reading values): hooks and stops stay out.
    private bool _inspecting;

    private enum StepMode
    {
        None,
        Over,
        In,
        Out,
    }

    internal static IntPtr HookPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebugRecord*, void>)&Hook;

    // Lua calls this on every new line and every call of a hooked thread. Nothing may escape it into C.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr l, LuaDebugRecord* ar)
    {
        if (s_active is not { _hooked: true })
        {
            // A coroutine that took the hook over from its creator before the client left.
            LuaApi.lua_sethook(l, IntPtr.Zero, 0, 0);
            return;
        }

        OnHook(l, ar);
    }

    /// <summary>
    /// The debugger's part of a hook call, for line and call events. A runtime hook that serves other users
    /// too (a script time budget's count) calls this while <see cref="WantedMask"/> is not 0. Never throws.
    /// </summary>
    internal static void OnHook(IntPtr l, LuaDebugRecord* ar)
    {
        try
        {
            var d = s_active;
            if (d is null || !d._hooked || d._inspecting || d.IsStopped)
            {
                return;
            }

            if (d._runtime is not { IsDisposed: false } runtime)
            {
                return;
            }

            // The debugger's own tables (a condition's scope, the values a stop shows) may not fail on the memory
            // limit: Lua's error would unwind through this frame. They grow past it as a bound call's results do,
            // and go with the stop; conditions and evaluated code still run under the limit (RunUnderLimit).
            long* account = runtime.Account;
            long strict = account[LuaRuntime.Strict];
            long overdrawn = account[LuaRuntime.Overdrawn];
            account[LuaRuntime.Strict] = 0;
            try
            {
                if (ar->Event == DebugApi.EventLine)
                {
                    d.OnLine(l, ar);
                }
                else if (ar->Event == DebugApi.EventCall)
                {
                    d.OnCall(l, ar);
                }
            }
            finally
            {
                if (!runtime.IsDisposed)
                {
                    account[LuaRuntime.Strict] = strict;
                    account[LuaRuntime.Overdrawn] = overdrawn;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("debugger: hook failed: " + e);
        }
    }

    /// <summary>The hook events the debugger needs now: line and call while a client is attached, else none.</summary>
    internal static int WantedMask => s_active is { _hooked: true } ? DebugApi.MaskLine | DebugApi.MaskCall : 0;

    private void OnLine(IntPtr l, LuaDebugRecord* ar)
    {
        if (_pauseRequested)
        {
            if (!IsInternal(l, ar))
            {
                _pauseRequested = false;
                Stop(l, 0, "pause", null, null);
            }

            return;
        }

        if (_step != StepMode.None && StepEnds(l, ar))
        {
            Stop(l, 0, "step", null, null);
            return;
        }

        int line = ar->CurrentLine;
        if ((uint)line < (uint)_lineMask.Length && _lineMask[line])
        {
            CheckBreakpoints(l, ar, line);
        }
    }

    // Coroutines made before the client attached have no hook: give it to them as they are resumed.
    private void OnCall(IntPtr l, LuaDebugRecord* ar)
    {
        if (DebugApi.lua_getinfo(l, "f", ar) == 0)
        {
            return;
        }

        var fn = DebugApi.lua_tocfunction(l, -1);
        if (fn != IntPtr.Zero && fn == _resumeFunction)
        {
            if (DebugApi.lua_getlocal(l, ar, 1) != null)
            {
                HookThread(DebugApi.lua_tothread(l, -1));
                LuaApi.lua_pop(l, 1);
            }
        }
        else if (fn != IntPtr.Zero && fn == _wrapFunction && DebugApi.lua_getupvalue(l, -1, 1) != null)
        {
            HookThread(DebugApi.lua_tothread(l, -1));
            LuaApi.lua_pop(l, 1);
        }

        LuaApi.lua_pop(l, 1);
    }

    private static void HookThread(IntPtr thread)
    {
        if (thread != IntPtr.Zero && LuaApi.lua_gethook(thread) == IntPtr.Zero)
        {
            DebugApi.lua_sethook(thread, &Hook, DebugApi.MaskLine | DebugApi.MaskCall, 0);
        }
    }

    private void CaptureCoroutineEntries(IntPtr l)
    {
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_getglobal(l, "coroutine");
        LuaApi.lua_getfield(l, -1, "resume");
        _resumeFunction = DebugApi.lua_tocfunction(l, -1);
        LuaApi.lua_getfield(l, -2, "wrap");
        LuaApi.lua_getfield(l, -3, "running");
        if (LuaApi.lua_pcall(l, 1, 1, 0) == LuaApi.Ok)
        {
            _wrapFunction = DebugApi.lua_tocfunction(l, -1);
        }

        LuaApi.lua_settop(l, top);
    }

    private static bool IsInternal(IntPtr l, LuaDebugRecord* ar)
    {
        DebugApi.lua_getinfo(l, "S", ar);
        return ar->Source == null || ar->Source[0] == (byte)'=';
    }

    private bool StepEnds(IntPtr l, LuaDebugRecord* ar)
    {
        if (IsInternal(l, ar))
        {
            return false;
        }

        if (_step == StepMode.In)
        {
            return true;
        }

        if (l != _stepThread)
        {
            return false;
        }

        int depth = Depth(l, 0);
        return _step == StepMode.Over ? depth <= _stepDepth : depth < _stepDepth;
    }

    private static int Depth(IntPtr l, int from)
    {
        LuaDebugRecord ar;
        int level = from;
        while (DebugApi.lua_getstack(l, level, &ar) != 0)
        {
            level++;
        }

        return level - from;
    }

    // Called by the error handler of a protected call, with the stack of the error still in place. A failure here
    // would be raised inside the message handler, so none may leave.
    private int OnScriptError(IntPtr l)
    {
        try
        {
            StopAtError(l);
        }
        catch (Exception e)
        {
            Log.Error("debugger: stop at a script error failed: " + e);
        }

        return 0;
    }

    private int StopAtError(IntPtr l)
    {
        if (ErrorHandlerRef == 0)
        {
            return 0;
        }

        var message = LuaApi.lua_type(l, 1) == LuaApi.TString ? LuaApi.ToStringValue(l, 1) : LuaRuntime.ErrorText(l, 1);

        // Level 0 is this function, 1 the handler; then skip what raised on the script's behalf (error, the raiser).
        int level = 2;
        LuaDebugRecord ar;
        while (DebugApi.lua_getstack(l, level, &ar) != 0)
        {
            DebugApi.lua_getinfo(l, "S", &ar);
            if (ar.Source != null && ar.Source[0] == (byte)'@')
            {
                break;
            }

            level++;
        }

        _lastError = message;
        Stop(l, level, "exception", message, null);
        return 0;
    }

    private void Stop(IntPtr l, int frameBase, string reason, string? text, int? breakpointId)
    {
        _step = StepMode.None;
        _stoppedThread = l;
        _frameBase = frameBase;
        _resume = false;
        IsStopped = true;
        var runtime = _runtime!;
        runtime.IsPaused = true;
        var started = Stopwatch.GetTimestamp();
        OpenStore(l);
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = 1, ["allThreadsStopped"] = true };
        if (text is not null)
        {
            body["text"] = text;
            body["description"] = reason == "exception" ? "Script error" : text;
        }

        if (breakpointId is { } id)
        {
            body["hitBreakpointIds"] = new JsonArray(id);
        }

        _dap.SendEvent("stopped", body);
        try
        {
            while (!_resume && _dap.Connected && !runtime.IsDisposed)
            {
                while (!_resume && _dap.TryTake(out var request))
                {
                    Handle(request);
                }

                if (_resume)
                {
                    break;
                }

                if (WhileStopped is { } pump && !pump())
                {
                    Log.Info("debugger: the window closed while stopped; the scripts go on");
                    break;
                }

                Thread.Sleep(8);
            }
        }
        finally
        {
            CloseStore(l);
            IsStopped = false;
            _stoppedThread = IntPtr.Zero;
            runtime.IsPaused = false;
            runtime.PausedTime += Stopwatch.GetElapsedTime(started);
        }
    }

    private void BeginStep(StepMode mode)
    {
        // A step from an error stop has nowhere to go: the error unwinds the stack.
        if (_frameBase != 0)
        {
            _resume = true;
            return;
        }

        _step = mode;
        _stepThread = _stoppedThread;
        _stepDepth = Depth(_stoppedThread, 0);
        _resume = true;
    }
}
