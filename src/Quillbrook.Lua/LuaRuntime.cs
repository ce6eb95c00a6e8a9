using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Profiling;
using Quillbrook.Lua.Binding;
using Quillbrook.Lua.Loading;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua;

/// <summary>
/// One Lua 5.4 state with the binding layer, the script loader and our base scripts. Used on the
/// main thread only; callbacks held by C# are released there too.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    /// <summary>Chunk name of <see cref="DoString"/> when none is given: the file of the state itself.</summary>
    public const string DefaultChunkName = "LuaRuntime.cs";

    private readonly ConcurrentQueue<int> _releases = new();
    private int _helpersRef;
    private int _hookRef;
    private IntPtr _debugHook;
    private int _tracebackRef;
    private int _tostringRef;
    private bool _started;
    private int _callDepth;
    private bool _closePending;

    // Set by whatever leaves work for the end of the outermost call (a close, a fired hook, a resumed coroutine).
    private bool _afterCall;

    // Read by the allocator: [Used] bytes held, [Limit] bytes it may hold, [Strict] 1 while Lua code runs under our
    // protected call (growth past the limit fails there), [Overdrawn] 1 once growth went past the limit elsewhere.
    private long* _account;
    internal const int Used = 0;
    internal const int Limit = 1;
    internal const int Strict = 2;
    internal const int Overdrawn = 3;

    /// <summary>Creates a state with the standard libraries (minus what reaches the operating system) and the loader.</summary>
    public LuaRuntime(ScriptLoader? loader = null)
    {
        Loader = loader ?? new ScriptLoader();
        _account = (long*)NativeMemory.AllocZeroed(4, sizeof(long));
        _account[Limit] = long.MaxValue;
        State = LuaApi.lua_newstate(&Allocate, _account);
        if (State == IntPtr.Zero)
        {
            NativeMemory.Free(_account);
            throw new InvalidOperationException("Lua could not create a state (out of memory)");
        }

        LuaApi.lua_atpanic(State, &Panic);

        // A frame ends with a basic collection step (LuaBeats.LateUpdate, see CollectStep). Lua's default step is
        // 8 KB's worth of work, a whole cycle of a few-hundred-KB heap: every frame paid a full collection, and with
        // the heap cold in the cache at 60 frames a second that was the largest part of a frame. Steps of 2^7 bytes
        // spread a cycle over a few hundred milliseconds; allocation still drives as much collection as it needs
        // (pause and multiplier stay Lua's).
        LuaApi.lua_gc3(State, LuaApi.GcIncremental, 0, 0, GcStepSizeLog2);

        Objects = new ObjectTable();
        Classes = new ClassRegistry(this);
        LuaApi.luaL_openlibs(State);
        Objects.Init(State);
        LuaApi.lua_getglobal(State, "debug");
        LuaApi.lua_getfield(State, -1, "traceback");
        _tracebackRef = LuaApi.luaL_ref(State, LuaApi.RegistryIndex);
        LuaApi.lua_pop(State, 1);
        LuaApi.lua_getglobal(State, "tostring");
        _tostringRef = LuaApi.luaL_ref(State, LuaApi.RegistryIndex);
        LoadHelpers();
        InstallSearcher();
        InstallLogFunctions();
        InstallSandbox();
        ScriptWatchdog.Add(this);
    }

    /// <summary>Where scripts are looked up; its places may change at any time.</summary>
    public ScriptLoader Loader { get; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => State == IntPtr.Zero || _closePending;

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool IsStarted => _started;

    /// <summary>The per-frame, late-frame and physics-step events of the scripts (after <see cref="Start"/>).</summary>
    public LuaBeats? Beats { get; private set; }

    internal IntPtr State { get; private set; }

    /// <summary>
    /// True while a debugger holds the scripts stopped (a breakpoint, a step, a pause, an error). A script
    /// time budget should not count this time: see <see cref="PausedTime"/>.
    /// </summary>
    public bool IsPaused { get; internal set; }

    /// <summary>The time the scripts have spent stopped in a debugger, all stops added up.</summary>
    public TimeSpan PausedTime { get; internal set; }

    // The one seam of the debugger (Debugging/): it stops on errors through the message handler of
    // ProtectedCall, and sets its line hook only while a client is attached.
    internal Debugging.ScriptDebugger? Debugger { get; set; }

    internal int TracebackRef => _tracebackRef;

    /// <summary>What the next protected call is named in a profile trace (set only while profiling).</summary>
    internal string? CallLabel { get; set; }

    internal ObjectTable Objects { get; }

    internal ClassRegistry Classes { get; }

    /// <summary>Runs our base scripts: value types (Vector2, Vector3, Color), events (UpdateBeat, ...).</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (_started)
        {
            return;
        }

        _started = true;
        foreach (string script in new[] { "vector.lua", "color.lua", "events.lua" })
        {
            RunBuiltInScript(script);
        }

        CaptureValueTypes();
        Beats = new LuaBeats(this);
    }

    /// <summary>Puts the JSON modules in package.loaded: "cjson" raises on bad input, "cjson.safe" returns nil and the error text.</summary>
    public void OpenJsonModules()
    {
        ThrowIfDisposed();
        Json.CJsonModule.Open(this);
    }

    /// <summary>Registers a class; it becomes the global table <paramref name="name"/>. Register base classes first.</summary>
    public LuaClass<T> RegisterClass<T>(string name)
        where T : class
    {
        ThrowIfDisposed();
        return new LuaClass<T>(this, Classes.Register(typeof(T), name));
    }

    /// <summary>Runs Lua source text as one chunk.</summary>
    /// <exception cref="LuaScriptException">A syntax error or an error raised while running.</exception>
    public void DoString(string source, string chunkName = DefaultChunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThrowIfDisposed();
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        Run(bytes, chunkName, 0);
    }

    /// <summary>Finds a script through the loader and runs it.</summary>
    /// <exception cref="LuaScriptException">Not found, a syntax error, or an error raised while running.</exception>
    public void DoFile(string name)
    {
        ThrowIfDisposed();
        var script = Loader.Find(name)
            ?? throw new LuaScriptException($"cannot find script '{ScriptLoader.ScriptFileName(name)}': {Loader.DescribeLookup(name)}");
        Run(script.Source, script.ChunkName, 0);
    }

    /// <summary>Compiles a chunk without running it: null when it compiles, else the syntax error ("chunk:line: message").</summary>
    public string? SyntaxError(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(State);
        int status;
        fixed (byte* p = source)
        {
            status = LuaApi.luaL_loadbufferx(State, p, (nuint)source.Length, "@" + chunkName, "t");
        }

        string? error = status == LuaApi.Ok ? null : ErrorText(State, -1);
        LuaApi.lua_settop(State, top);
        return error;
    }

    /// <summary>Runs source text and returns its first result as a C# value (see <see cref="ToClr"/>).</summary>
    public object? Evaluate(string source, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(State);
        Run(System.Text.Encoding.UTF8.GetBytes(source), chunkName, 1);
        if (IsDisposed)
        {
            return null;
        }

        object? value = ToClr(State, -1);
        LuaApi.lua_settop(State, top);
        return value;
    }

    /// <summary>Reads a global as a C# value.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        // Raw: a metatable a script put on the globals cannot run (and raise) outside protection.
        LuaApi.lua_pushglobaltable(State);
        LuaApi.PushString(State, name);
        LuaApi.lua_rawget(State, -2);
        object? value = ToClr(State, -1);
        LuaApi.lua_pop(State, 2);
        return value;
    }

    /// <summary>Sets a global to a C# value (objects go in as bound objects).</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        LuaApi.lua_pushglobaltable(State);
        LuaApi.PushString(State, name);
        PushClr(State, value);
        LuaApi.lua_rawset(State, -3);
        LuaApi.lua_pop(State, 1);
    }

    /// <summary>Log2 of the bytes of work of one incremental collection step.</summary>
    public const int GcStepSizeLog2 = 7;

    /// <summary>Frame steps the collector rests after finishing a cycle before a frame step may start the next one.</summary>
    public const int GcRestSteps = 60;

    /// <summary>Frame steps after which a cycle starts even though the heap did not change since the last one began.</summary>
    public const int GcIdleSteps = 600;

    // The frame steps' pacing: resting between cycles, how many steps the rest has left, the steps waited since it
    // ended with nothing new, the heap's size when the last cycle started, and whether C# let go of references since.
    private bool _gcResting;
    private int _gcRest;
    private int _gcIdle;
    private long _usedAtCycleStart;
    private bool _gcReleased;

    /// <summary>Frame steps that ran a collection step (for tests).</summary>
    internal long CollectStepsRun { get; private set; }

    /// <summary>
    /// The frame's collection step (once a frame, after LateUpdateBeat). A basic step always moves the collector on,
    /// so one every frame kept it in a cycle for good: a mark and sweep of the whole heap every dozen frames, with the
    /// heap cold in the cache, though the scripts had made no garbage. After a cycle the frame steps rest for
    /// <see cref="GcRestSteps"/> steps; the next cycle starts then if the heap changed since the last one began or C#
    /// let go of references, and otherwise after <see cref="GcIdleSteps"/> more (so garbage that appeared without any
    /// allocation is still collected). Allocation starts and drives cycles itself as Lua paces them, resting or not.
    /// </summary>
    public void CollectStep()
    {
        if (IsDisposed)
        {
            return;
        }

        _gcReleased |= DrainReleases();
        if (_gcResting)
        {
            if (_gcRest > 0)
            {
                _gcRest--;
                return;
            }

            var used = _account[Used];
            if (!_gcReleased && used == _usedAtCycleStart && ++_gcIdle < GcIdleSteps)
            {
                return;
            }

            // This step starts the next cycle.
            _gcResting = false;
            _usedAtCycleStart = used;
            _gcReleased = false;
            _gcIdle = 0;
        }

        var profiler = FrameProfiler.Hot;
        profiler?.Enter(ProfileStage.Scripts, "lua gc step");
        bool cycleDone = LuaApi.lua_gc(State, LuaApi.GcStep, 0, 0) != 0;
        CollectStepsRun++;
        if (cycleDone)
        {
            _gcResting = true;
            _gcRest = GcRestSteps;
        }

        if (profiler is not null)
        {
            profiler.Exit();
            profiler.CountGcStep(cycleDone);
        }
    }

    /// <summary>Kilobytes the state uses.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : LuaApi.lua_gc(State, LuaApi.GcCount, 0, 0);

    /// <summary>Closes the state: every object it held is released. A second call does nothing.</summary>
    /// <remarks>
    /// Called while scripts run (a bound member that ends the game, say), the state is closed once
    /// the outermost call into Lua has returned; until then every new call fails softly.
    /// </remarks>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (_callDepth > 0)
        {
            _closePending = true;
            _afterCall = true;
            return;
        }

        Close();
    }

    private void Close()
    {
        var l = State;
        Beats = null;
        ScriptWatchdog.Remove(this);
        lock (_hookLock)
        {
            // The watchdog sets hooks from its own thread: it must never see a closed state.
            State = IntPtr.Zero;
        }

        LuaApi.lua_close(l);
        NativeMemory.Free(_account);
        _account = null;
        Classes.ForgetMembers();
        Objects.Clear();
        _releases.Clear();
    }

    /// <summary>
    /// The most memory the state may hold, in bytes (no limit by default). An allocation past it fails the way
    /// Lua fails when memory runs out: the running script gets the error "not enough memory", its garbage can be
    /// collected, and the state stays usable. A runaway script cannot take the process down.
    /// </summary>
    public long MemoryLimitBytes
    {
        get => IsDisposed ? 0 : _account[Limit];
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _account[Limit] = value;
        }
    }

    /// <summary>The bytes the state holds now, as its allocator counts them; may be read from any thread (a memory sampler).</summary>
    public long MemoryBytes
    {
        get
        {
            // Close marks the state closed under this lock before it frees the account: a reader on another thread
            // that found the state open reads the account before it is freed.
            lock (_hookLock)
            {
                return IsDisposed ? 0 : _account[Used];
            }
        }
    }

    /// <summary>True once the state grew past its limit while managed code ran (the growth is allowed there, see <see cref="Allocate"/>).</summary>
    internal bool IsOverdrawn => _account[Overdrawn] != 0;

    internal long* Account => _account;

    /// <summary>
    /// Inside a bound call that went past the memory limit: drops what it pushed above <paramref name="top"/> and
    /// collects, so the state is back under the limit unless the script itself holds the memory.
    /// </summary>
    internal void RecoverOverdraft(IntPtr l, int top)
    {
        LuaApi.lua_settop(l, top);
        LuaApi.lua_gc(l, LuaApi.GcCollect, 0, 0);
        _account[Overdrawn] = 0;
    }

    internal void EnqueueRelease(int reference) => _releases.Enqueue(reference);

    /// <summary>The values on the main thread's stack: 0 between calls (a call that leaves more leaks them).</summary>
    internal int StackTop => IsDisposed ? 0 : LuaApi.lua_gettop(State);

    /// <summary>The kind of value a registry reference holds (scripts have no debug.getregistry).</summary>
    internal LuaType RegistryType(int reference)
    {
        ThrowIfDisposed();
        var t = (LuaType)LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, reference);
        LuaApi.lua_pop(State, 1);
        return t;
    }

    // Lua's allocator contract: nsize 0 frees; a null ptr is a new block (osize then names the object kind); a
    // shrink must never fail. Only growth is checked against the limit, and only while Lua code runs under our
    // protected call: a failure there is an ordinary Lua error. Growth asked for while a managed frame is on the
    // stack (a bound body pushing a result, C# pushing arguments) must not fail, since Lua's error would unwind
    // through that frame; it is allowed, marked, and the bound call reports "not enough memory" once it returns.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var account = (long*)ud;
        var old = ptr == null ? 0L : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            account[Used] -= old;
            return null;
        }

        var grow = (long)nsize - old;
        if (grow > 0 && account[Used] + grow > account[Limit])
        {
            if (account[Strict] != 0)
            {
                return null;
            }

            account[Overdrawn] = 1;
        }

        var block = NativeMemory.Realloc(ptr, nsize);
        if (block != null)
        {
            account[Used] += grow;
        }

        return block;
    }

    // An error outside any protected call: Lua aborts the process once this returns; say why first.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Panic(IntPtr l)
    {
        var message = LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaApi.ToStringValue(l, -1) : null;
        Log.Error("Lua panic (an error outside any protected call): " + (message ?? "no message"));
        return 0;
    }

    /// <summary>Drops the references C# let go of; true when there were any.</summary>
    internal bool DrainReleases()
    {
        var any = false;
        while (_releases.TryDequeue(out int r))
        {
            LuaApi.luaL_unref(State, LuaApi.RegistryIndex, r);
            any = true;
        }

        return any;
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    /// <summary>Loads and runs a chunk; leaves <paramref name="results"/> values on the stack.</summary>
    private void Run(byte[] bytes, string chunkName, int results)
    {
        DrainReleases();
        int top = LuaApi.lua_gettop(State);
        int status = LoadText(State, bytes, "@" + chunkName);

        if (status != LuaApi.Ok)
        {
            string message = ErrorText(State, -1);
            LuaApi.lua_settop(State, top);
            throw new LuaScriptException(message);
        }

        if (!ProtectedCall(0, results, out string? error))
        {
            if (!IsDisposed)
            {
                LuaApi.lua_settop(State, top);
            }

            throw new LuaScriptException(error!);
        }
    }

    /// <summary>
    /// Compiles text (never a binary chunk) under the strict memory limit: the parser runs protected, so running out of
    /// memory there is a load error, not growth past the limit.
    /// </summary>
    internal int LoadText(IntPtr l, ReadOnlySpan<byte> source, string chunkName)
    {
        long strict = _account[Strict];
        _account[Strict] = 1;
        int status;
        fixed (byte* p = source)
        {
            status = LuaApi.luaL_loadbufferx(l, p, (nuint)source.Length, chunkName, "t");
        }

        _account[Strict] = strict;
        return status;
    }

    /// <summary>Calls the function below its <paramref name="nargs"/> arguments with a traceback handler.</summary>
    /// <remarks>Results stay on the stack only while the state is open: check <see cref="IsDisposed"/> after.</remarks>
    internal bool ProtectedCall(int nargs, int nresults, out string? error)
    {
        var l = State;
        int fn = LuaApi.lua_gettop(l) - nargs;
#if NO_DEBUG_SEAMS
        int handler = _tracebackRef;
#else
        int handler = Debugger is { ErrorHandlerRef: not 0 and var stopOnError } ? stopOnError : _tracebackRef;
#endif
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, handler);
        LuaApi.lua_insert(l, fn);
        var profiler = FrameProfiler.Hot;
        profiler?.Enter(ProfileStage.Scripts, CallLabel ?? "lua call");
        CallLabel = null;
        int status = PCall(l, nargs, nresults, fn);
        profiler?.Exit();
        if (status == LuaApi.Ok)
        {
            // Without results only the handler is left: dropping it is one settop.
            if (nresults == 0)
            {
                LuaApi.lua_settop(l, fn - 1);
            }
            else
            {
                LuaApi.lua_remove(l, fn);
            }

            error = null;
        }
        else
        {
            error = ErrorText(l, -1);
            LuaApi.lua_settop(l, fn - 1);
        }

        FinishCall();
        return status == LuaApi.Ok;
    }

    /// <summary>
    /// Every call from C# into Lua code goes through here: the memory limit is strict inside, the time budget counts
    /// from the outermost call, and the state is closed after it when a Dispose came while it ran. Check
    /// <see cref="IsDisposed"/> after <see cref="FinishCall"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PCall(IntPtr l, int nargs, int nresults, int handler)
    {
        long strict = _account[Strict];
        _account[Strict] = 1;
        if (_callDepth++ == 0)
        {
            _serial++;
        }

        int status = LuaApi.lua_pcall(l, nargs, nresults, handler);
        _callDepth--;
        _account[Strict] = strict;
        return status;
    }

    /// <summary>Work left for the end of the outermost call: a time-out hook to take back, a pending close.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void FinishCall()
    {
        if (_callDepth == 0 && _afterCall)
        {
            AfterOutermostCall();
        }
    }

    private void AfterOutermostCall()
    {
        _afterCall = false;
        CalmHooks();
        if (_closePending)
        {
            _closePending = false;
            Close();
        }
    }

    internal static string ErrorText(IntPtr l, int idx)
    {
        int t = LuaApi.lua_type(l, idx);
        return t is LuaApi.TString or LuaApi.TNumber
            ? LuaApi.ToStringValue(l, idx) ?? "(error)"
            : $"(error object is a {(LuaType)t} value)";
    }

    /// <summary>Pushes a global by a raw read: a metatable a script put on _G never runs outside protection.</summary>
    internal static int PushGlobalRaw(IntPtr l, string name)
    {
        LuaApi.lua_pushglobaltable(l);
        LuaApi.PushString(l, name);
        int t = LuaApi.lua_rawget(l, -2);
        LuaApi.lua_remove(l, -2);
        return t;
    }

    /// <summary>Sets the global to the value on top (which stays there) by a raw write.</summary>
    internal static void SetGlobalRaw(IntPtr l, string name)
    {
        LuaApi.lua_pushglobaltable(l);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushvalue(l, -3);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    internal void PushHelper(string name)
    {
        LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, _helpersRef);
        LuaApi.lua_getfield(State, -1, name);
        LuaApi.lua_remove(State, -2);
    }

    /// <summary>Calls a helper pushed with its arguments; leaves its one result.</summary>
    internal void CallHelper(int nargs)
    {
        if (!ProtectedCall(nargs, 1, out string? error))
        {
            throw new InvalidOperationException("binding helper failed: " + error);
        }
    }


    private void LoadHelpers()
    {
        var bytes = BuiltInScripts.Read("binding.lua");
        fixed (byte* p = bytes)
        {
            if (LuaApi.luaL_loadbufferx(State, p, (nuint)bytes.Length, "=[binding]", "t") != LuaApi.Ok)
            {
                throw new InvalidOperationException("binding helpers: " + ErrorText(State, -1));
            }
        }

        LuaApi.lua_pushlightuserdata(State, BoundMember.ErrorMarker);
        if (!ProtectedCall(1, 1, out string? error))
        {
            throw new InvalidOperationException("binding helpers: " + error);
        }

        _helpersRef = LuaApi.luaL_ref(State, LuaApi.RegistryIndex);
        InstallHookFunctions();
        PushHelper("hook");
        _hookRef = LuaApi.luaL_ref(State, LuaApi.RegistryIndex);

        // The debug library's native hook: set once through debug.sethook, then read back. The main thread keeps our
        // hook function in the debug library's table, switched off until a raise or a time-out needs it.
        DoString("debug.sethook(function() end, 'r')", "=[binding]");
        _debugHook = LuaApi.lua_gethook(State);
        if (_debugHook == IntPtr.Zero)
        {
            throw new InvalidOperationException("the Lua debug library gave no hook function");
        }

        PushHelper("sethook");
        LuaApi.lua_rawgeti(State, LuaApi.RegistryIndex, _hookRef);
        LuaApi.PushString(State, "");
        CallHelper(2);
        LuaApi.lua_pop(State, 1);
    }

    // Our own scripts get the plain functions the sandbox wraps (B.raw) as their argument.
    private void RunBuiltInScript(string name)
    {
        var bytes = BuiltInScripts.Read(name);
        fixed (byte* p = bytes)
        {
            if (LuaApi.luaL_loadbufferx(State, p, (nuint)bytes.Length, "@" + name, "t") != LuaApi.Ok)
            {
                throw new InvalidOperationException(name + ": " + ErrorText(State, -1));
            }
        }

        PushHelper("raw");
        if (!ProtectedCall(1, 0, out string? error))
        {
            throw new LuaScriptException(error!);
        }
    }

    private static void LogScriptError(string context, string error) => Log.Error(context + ": " + error);
}
