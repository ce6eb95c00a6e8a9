using System.Runtime.CompilerServices;

namespace Quillbrook.Engine.Profiling;

/// <summary>The milliseconds of one frame per <see cref="ProfileStage"/>.</summary>
[InlineArray(FrameProfiler.StageCount)]
public struct StageTimes
{
    private float _first;
}

/// <summary>One profiled frame: its stage times and the gauges read at its end.</summary>
public struct FrameSample
{
    /// <summary>The frame's whole time in milliseconds.</summary>
    public float TotalMs;

    /// <summary>Milliseconds per stage, indexed by <see cref="ProfileStage"/>.</summary>
    public StageTimes StageMs;

    /// <summary>Renderer calls (quads and textured quads) the frame drew.</summary>
    public int DrawCalls;

    /// <summary>The gauges the shell reports (Lua memory, textures, network queue).</summary>
    public ProfilerGauges Gauges;

    /// <summary>Incremental garbage-collection steps in the frame, and how many of them finished a cycle.</summary>
    public int GcSteps;

    /// <inheritdoc cref="GcSteps"/>
    public int GcCycles;
}

/// <summary>Values outside the engine that the profiler shows: filled by whoever knows them.</summary>
public struct ProfilerGauges
{
    /// <summary>Bytes the Lua state holds.</summary>
    public long LuaBytes;

    /// <summary>Textures held on the GPU (-1: unknown, no window).</summary>
    public int LiveTextures;

    /// <summary>Received messages waiting in the network queue.</summary>
    public int NetQueueDepth;
}
