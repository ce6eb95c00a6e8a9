using System.Runtime.CompilerServices;

namespace Quillbrook.Engine.Profiling;

/// <summary>The milliseconds of one frame per <see cref="ProfileStage"/>.</summary>
[InlineArray(FrameProfiler.StageCount)]
public struct StageTimes
{
    private float _first;
}
