using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

/// <summary>
/// Raising errors without unwinding managed frames. Every thread of the state has one Lua hook function (binding.lua's
/// <c>hook</c>) in the debug library's hook table, switched off while nothing needs it. A failed bound call switches on
/// the return event, so the hook raises the error as the bound function returns; the watchdog switches on the count
/// event with a count of 1 when a call runs out of time (or the run is ending), so the hook raises at the script's next
/// instruction. Lua code raises in both cases, after every managed frame has gone.
/// </summary>
public sealed unsafe partial class LuaRuntime
{
    // Where the debug library keeps each thread's Lua hook function.
    private const string HookTableKey = "_HOOKKEY";

    // Guards every hook change (the watchdog sets hooks from its own thread) and the list of running coroutines.
    private readonly object _hookLock = new();

    // The coroutines being resumed, innermost last: the threads a time-out must reach. Each is held by a registry
    // reference while listed, so an entry a raise left behind can never point at a collected thread.
    private readonly List<(IntPtr Thread, int Ref)> _resumed = [];

    // Counts outermost calls; the watchdog fires at most once per call, and a hook fired for an earlier call is stale.
    private int _serial;
    private int _firedSerial = -1;
    private string _fireReason = "";
    private int _timeLimitMs;
    private volatile bool _interrupted;

    // Watchdog side, read and written under _hookLock only.
    private int _watchSerial = -1;
    private long _watchStart;
    private TimeSpan _watchPausedAtStart;

    /// <summary>
    /// Longest time, in milliseconds, one call from C# into Lua may run (0: no limit). Past it the script gets the
    /// error "script ran longer than N ms" at its next instruction, which <c>pcall</c> cannot hold back.
    /// </summary>
    public int TimeLimitMs
    {
        get => _timeLimitMs;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeLimitMs = value;
        }
    }

    /// <summary>Stops the running call and every later one with "script stopped: the run is ending" (any thread).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>Interrupts every open state of the process (a quit signal).</summary>
    public static void InterruptAll() => ScriptWatchdog.InterruptAll();

    /// <summary>
    /// Makes the bound function now running on <paramref name="l"/> raise <paramref name="message"/>
    /// as it returns.
    /// </summary>
    internal void RaiseAfterReturn(IntPtr l, string message)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        LuaApi.PushString(l, message);
        LuaApi.lua_setfield(l, -2, "pending");
        LuaApi.lua_pop(l, 1);
        EnsureHookFunction(l);
        lock (_hookLock)
        {
            int mask = OwnEvents(l) | LuaApi.MaskReturn;
            LuaApi.lua_sethook(l, _debugHook, mask, (mask & LuaApi.MaskCount) != 0 ? 1 : 0);
        }
    }

    /// <summary>Called by the watchdog thread now and then: fires the time-out or the interrupt on a call that earned it.</summary>
    internal void Watch(long now, bool interruptAll)
    {
        lock (_hookLock)
        {
            var l = State;
            int depth = Volatile.Read(ref _callDepth);
            int serial = Volatile.Read(ref _serial);
            if (l == IntPtr.Zero || depth == 0)
            {
                _watchSerial = -1;
                return;
            }

            if (serial != _watchSerial)
            {
                _watchSerial = serial;
                _watchStart = now;
                _watchPausedAtStart = PausedTime;
            }

            // Time stopped at a breakpoint is the author's, not the script's.
            if (IsPaused)
            {
                return;
            }

            long ran = now - _watchStart - (long)((PausedTime - _watchPausedAtStart).TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

            if (_firedSerial == serial)
            {
                return;
            }

            string? reason = null;
            if (interruptAll || _interrupted)
            {
                reason = "script stopped: the run is ending";
            }
            else if (_timeLimitMs > 0 && ran * 1000 >= (long)_timeLimitMs * System.Diagnostics.Stopwatch.Frequency)
            {
                reason = "script ran longer than " + _timeLimitMs + " ms";
            }

            if (reason is null)
            {
                return;
            }

            _fireReason = reason;
            Volatile.Write(ref _firedSerial, serial);
            _afterCall = true;
            Arm(l);
            foreach (var (thread, _) in _resumed)
            {
                if (thread != IntPtr.Zero)
                {
                    Arm(thread);
                }
            }
        }
    }

    // One hook slot per thread, shared with the debugger: while an attached debugger wants its line and call events,
    // its hook rests in the slot; a raise borrows the slot for our Lua hook (return and count events only) and hands
    // it back once nothing of ours is left. The debugger misses the lines run while a raise is on its way.

    // Under _hookLock: the events of ours that the thread's hook serves now (none while the debugger's hook is in).
    private int OwnEvents(IntPtr thread) =>
        LuaApi.lua_gethook(thread) == _debugHook ? LuaApi.lua_gethookmask(thread) & (LuaApi.MaskReturn | LuaApi.MaskCount) : 0;

    // Under _hookLock: the count event on, every instruction.
    private void Arm(IntPtr thread) =>
        LuaApi.lua_sethook(thread, _debugHook, OwnEvents(thread) | LuaApi.MaskCount, 1);

    // Under _hookLock: only the events in mask stay on; with none, the slot goes back to the debugger or is emptied.
    private void Keep(IntPtr thread, int mask)
    {
        mask &= OwnEvents(thread);
        if (mask != 0)
        {
            LuaApi.lua_sethook(thread, _debugHook, mask, (mask & LuaApi.MaskCount) != 0 ? 1 : 0);
        }
        else if (Debugging.ScriptDebugger.WantedMask is var wanted and not 0)
        {
            LuaApi.lua_sethook(thread, Debugging.ScriptDebugger.HookPointer, wanted, 0);
        }
        else if (LuaApi.lua_gethook(thread) == _debugHook)
        {
            LuaApi.lua_sethook(thread, IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>At the end of the outermost call: the main thread's time-out hook goes, and no coroutine is running.</summary>
    private void CalmHooks()
    {
        lock (_hookLock)
        {
            if (State != IntPtr.Zero)
            {
                foreach (var (_, reference) in _resumed)
                {
                    LuaApi.luaL_unref(State, LuaApi.RegistryIndex, reference);
                }

                Keep(State, LuaApi.MaskReturn);
            }

            _resumed.Clear();
        }
    }

    // The hook's C# side. None of these can fail: they run inside a hook, where a raise is the hook's own business.
    private void InstallHookFunctions()
    {
        LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, _helpersRef);
        (string Name, Func<IntPtr, int> Body)[] functions =
        [
            // The return event ran: switch it off, keep a time-out.
            ("returned", L =>
            {
                lock (_hookLock)
                {
                    Keep(L, LuaApi.MaskCount);
                }

                return 0;
            }),

            // The count event ran: the reason when this call's time is up; otherwise a stale hook, switched off.
            ("expired", L =>
            {
                if (Volatile.Read(ref _firedSerial) == _serial && _callDepth > 0)
                {
                    LuaApi.PushString(L, _fireReason);
                    return 1;
                }

                lock (_hookLock)
                {
                    Keep(L, LuaApi.MaskReturn);
                }

                return 0;
            }),

            // coroutine.resume is starting (argument: the thread) or has ended (arguments: its results, handed back).
            ("enter", L =>
            {
                var thread = LuaApi.lua_tothread(L, 1);
                int reference = LuaApi.RefNil;
                if (thread != IntPtr.Zero)
                {
                    LuaApi.lua_pushvalue(L, 1);
                    reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
                }

                lock (_hookLock)
                {
                    _resumed.Add((thread, reference));
                    _afterCall = true;
                    if (thread != IntPtr.Zero && _firedSerial == _serial)
                    {
                        Arm(thread);
                    }
                    else if (thread != IntPtr.Zero && LuaApi.lua_gethook(thread) == IntPtr.Zero
                        && Debugging.ScriptDebugger.WantedMask is var wanted and not 0)
                    {
                        // A coroutine the attached debugger has not seen yet: it steps and stops in there too.
                        LuaApi.lua_sethook(thread, Debugging.ScriptDebugger.HookPointer, wanted, 0);
                    }
                }

                return 0;
            }),
            ("leave", L =>
            {
                int reference = LuaApi.RefNil;
                lock (_hookLock)
                {
                    if (_resumed.Count > 0)
                    {
                        reference = _resumed[^1].Ref;
                        _resumed.RemoveAt(_resumed.Count - 1);
                    }
                }

                LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
                return LuaApi.lua_gettop(L);
            }),
        ];
        foreach (var (name, body) in functions)
        {
            Classes.Track(new RawFunction(this, "binding", name, body)).PushRaw(State);
            LuaApi.lua_setfield(State, -2, name);
        }

        LuaApi.lua_pop(State, 1);
    }

    // A thread the hook table does not know yet (one made before the sandbox wrapped coroutine.create) gets our hook.
    private void EnsureHookFunction(IntPtr l)
    {
        if (LuaApi.lua_getfield(l, LuaApi.RegistryIndex, HookTableKey) != LuaApi.TTable)
        {
            LuaApi.lua_pop(l, 1);
            return;
        }

        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _hookRef);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }
}
