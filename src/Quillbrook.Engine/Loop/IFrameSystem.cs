namespace Quillbrook.Engine.Loop;

/// <summary>An engine subsystem that runs at one or more stages of every frame (see <see cref="FrameLoop.AddSystem"/>).</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for a stage it was added at. Exceptions are logged and the frame goes on.</summary>
    void RunStage(FrameStage stage);
}
