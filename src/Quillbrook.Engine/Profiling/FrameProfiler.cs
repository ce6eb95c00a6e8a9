using System.Diagnostics;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Profiling;

/// <summary>
/// Splits each frame's time by <see cref="ProfileStage"/> and keeps the last frames for the overlay; with a
/// <see cref="TraceWriter"/> it also writes every stage and every Lua call the shell makes as trace slices.
/// Off unless started: the frame loop and the Lua runtime then only test <see cref="Active"/> for null.
/// </summary>
public sealed class FrameProfiler : IDisposable
{
    /// <summary>Number of stages.</summary>
    public const int StageCount = 6;

    /// <summary>Frames kept for the overlay.</summary>
    public const int History = 240;

    private static readonly string[] StageNames = ["other", "network", "scripts", "tweens and UI", "draw", "present"];

    private readonly long[] _ticks = new long[StageCount];
    private readonly ProfileStage[] _stack = new ProfileStage[64];
    private readonly FrameSample[] _history = new FrameSample[History];
    private readonly Dictionary<Type, ProfileStage> _behaviourStages = [];
    private readonly CountingRenderer _counting = new();
    private int _depth;
    private int _overflow;
    private ProfileStage _current;
    private long _mark;
    private long _frameStart;
    private bool _inFrame;
    private int _next;
    private int _gcSteps;
    private int _gcCycles;

    private FrameProfiler(TraceWriter? trace) => Trace = trace;

    /// <summary>The running profiler, or null (the usual case).</summary>
    public static FrameProfiler? Active { get; private set; }

    /// <summary>
    /// What the frame loop and the Lua runtime read: <see cref="Active"/>, or null always in a build with
    /// <c>QuillbrookNoDebugSeams=true</c> (the benches' floor: the same code with profiler and debugger compiled out).
    /// </summary>
    public static FrameProfiler? Hot
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
#if NO_DEBUG_SEAMS
            return null;
#else
            return Active;
#endif
        }
    }

    /// <summary>Where slices go, or null when only the overlay's history is kept.</summary>
    public TraceWriter? Trace { get; }

    /// <summary>Frames profiled so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Read at the end of every frame for the gauges outside the engine.</summary>
    public Func<ProfilerGauges>? ReadGauges { get; set; }

    /// <summary>Starts profiling (replacing a profiler already running); with a trace file when a path is given.</summary>
    public static FrameProfiler Start(string? tracePath = null)
    {
        Active?.Dispose();
        var profiler = new FrameProfiler(tracePath is null ? null : new TraceWriter(tracePath));
        Active = profiler;
        return profiler;
    }

    /// <summary>Names a stage for display and traces.</summary>
    public static string NameOf(ProfileStage stage) => StageNames[(int)stage];

    /// <summary>Counts the frame hooks of behaviours of this type (not derived ones) for a stage.</summary>
    public void SetStage(Type behaviourType, ProfileStage stage) => _behaviourStages[behaviourType] = stage;

    /// <summary>The stage a behaviour's hooks count for.</summary>
    public ProfileStage StageOf(Type behaviourType) => _behaviourStages.GetValueOrDefault(behaviourType);

    /// <summary>The last frames (as many as fit), oldest first, into <paramref name="into"/>; returns how many.</summary>
    public int CopyHistory(Span<FrameSample> into)
    {
        int n = (int)Math.Min(Math.Min(Frames, History), into.Length);
        for (int i = 0; i < n; i++)
        {
            into[i] = _history[(_next - n + i + History) % History];
        }

        return n;
    }

    /// <summary>The last finished frame.</summary>
    public FrameSample Latest => Frames == 0 ? default : _history[(_next - 1 + History) % History];

    /// <summary>Starts a frame (the frame loop calls this).</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        Array.Clear(_ticks);
        _depth = 0;
        _overflow = 0;
        _current = ProfileStage.Other;
        _mark = now;
        _frameStart = now;
        _inFrame = true;
        _counting.Calls = 0;
        _gcSteps = 0;
        _gcCycles = 0;
        Trace?.Begin("frame", "frame", now);
    }

    /// <summary>Ends the frame and records it.</summary>
    public void EndFrame()
    {
        if (!_inFrame)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        _ticks[(int)_current] += now - _mark;
        _inFrame = false;
        ref var s = ref _history[_next];
        s.TotalMs = Ms(now - _frameStart);
        for (int i = 0; i < StageCount; i++)
        {
            s.StageMs[i] = Ms(_ticks[i]);
        }

        s.DrawCalls = _counting.Calls;
        s.GcSteps = _gcSteps;
        s.GcCycles = _gcCycles;
        s.Gauges = ReadGauges?.Invoke() ?? new ProfilerGauges { LiveTextures = -1 };
        _next = (_next + 1) % History;
        Frames++;
        if (Trace is { } t)
        {
            t.End(now);
            t.Counter("lua memory", now, "KiB", s.Gauges.LuaBytes / 1024.0);
            t.Counter("draw calls", now, "calls", s.DrawCalls);
        }
    }

    /// <summary>From now on time counts for <paramref name="stage"/>, until the matching <see cref="Exit"/>.</summary>
    public void Enter(ProfileStage stage) => Enter(stage, null);

    /// <summary>As <see cref="Enter(ProfileStage)"/>, with the slice named <paramref name="label"/> in the trace.</summary>
    public void Enter(ProfileStage stage, string? label)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)_current] += now - _mark;
        _mark = now;
        if (_depth == _stack.Length)
        {
            _overflow++;
        }
        else
        {
            _stack[_depth++] = _current;
        }

        _current = stage;
        Trace?.Begin(label ?? StageNames[(int)stage], stage == ProfileStage.Scripts ? "lua" : "stage", now);
    }

    /// <summary>Back to the stage before the matching <see cref="Enter(ProfileStage)"/>.</summary>
    public void Exit()
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)_current] += now - _mark;
        _mark = now;
        if (_overflow > 0)
        {
            _overflow--;
        }
        else if (_depth > 0)
        {
            _current = _stack[--_depth];
        }

        Trace?.End(now);
    }

    /// <summary>Counts a garbage-collection step of the scripts' state.</summary>
    public void CountGcStep(bool finishedCycle)
    {
        _gcSteps++;
        if (finishedCycle)
        {
            _gcCycles++;
        }
    }

    /// <summary>The renderer drawables get while profiling: it counts the calls.</summary>
    public IRenderer Counting(IRenderer inner)
    {
        _counting.Inner = inner;
        return _counting;
    }

    /// <summary>Stops profiling and closes the trace file.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }

        Trace?.Dispose();
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
