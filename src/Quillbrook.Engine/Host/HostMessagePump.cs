using Quillbrook.Engine.Loop;

namespace Quillbrook.Engine.Host;

/// <summary>Hands the host's queued by-name messages to the scene at the start of every frame.</summary>
internal sealed class HostMessagePump(GameEngine engine) : IFrameSystem
{
    public static void Attach(GameEngine engine) => engine.Loop.AddSystem(FrameStage.Input, new HostMessagePump(engine));

    public void RunStage(FrameStage stage) => HostBridge.Current.DeliverMessages(engine);
}
