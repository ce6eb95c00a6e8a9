namespace Quillbrook.Engine.Profiling;

/// <summary>Where a frame's time goes, as the profiler splits it. Each moment counts for one stage only.</summary>
public enum ProfileStage
{
    /// <summary>Everything not named below (physics, routines, hooks of other behaviours, the loop itself).</summary>
    Other,

    /// <summary>The network service's frame step (notices and the one handled message).</summary>
    Network,

    /// <summary>Time inside Lua: frame events, callbacks and the calls the shell makes, with the garbage-collection step.</summary>
    Scripts,

    /// <summary>Input and pointer events, and the tweens.</summary>
    TweensAndUi,

    /// <summary>Drawing the frame's drawables.</summary>
    Draw,

    /// <summary>Showing the frame (with a window this includes the wait for the frame slot).</summary>
    Present,
}
