namespace Quillbrook.Engine.Loop;

/// <summary>The points of the frame where engine subsystems (<see cref="IFrameSystem"/>) run.</summary>
public enum FrameStage
{
    /// <summary>Right after input is polled, before physics: pointer event dispatch.</summary>
    Input,

    /// <summary>After the OnPhysicsStep hooks of each fixed step: contacts and triggers.</summary>
    PhysicsStep,

    /// <summary>After routines resumed, before OnLateUpdate: tweens.</summary>
    Tweens,

    /// <summary>Before the hierarchy is drawn (layout that must be current for drawing).</summary>
    BeforeDraw,

    /// <summary>After the hierarchy was drawn, before the frame is shown (overlays).</summary>
    AfterDraw,

    /// <summary>Last in the frame, after deferred destroys and scene changes: upkeep such as audio streams.</summary>
    FrameEnd,
}
