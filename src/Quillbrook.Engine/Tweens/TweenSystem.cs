using System.Runtime.CompilerServices;
using Quillbrook.Engine.Loop;

namespace Quillbrook.Engine.Tweens;

/// <summary>The tween stage of one engine: advances its runner by the frame's scaled and real time.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<GameEngine, TweenSystem> Systems = [];
    private readonly GameEngine _engine;

    private TweenSystem(GameEngine engine) => _engine = engine;

    /// <summary>The engine's tweens.</summary>
    public TweenRunner Runner { get; } = new();

    /// <summary>The tween system of an engine, made and added to its frame on first use.</summary>
    public static TweenSystem For(GameEngine engine) => Systems.GetValue(engine, static e =>
    {
        var system = new TweenSystem(e);
        e.Loop.AddSystem(FrameStage.Tweens, system);
        return system;
    });

    /// <inheritdoc />
    public void RunStage(FrameStage stage)
    {
        if (stage == FrameStage.Tweens)
        {
            Runner.Update(_engine.Time.DeltaTime, _engine.Time.UnscaledDeltaTime);
        }
    }
}
