namespace Quillbrook.Engine.Profiling;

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
