using Quillbrook.Engine.Components;

namespace Quillbrook.Lua.Events;

/// <summary>
/// The per-frame driver of a runtime's script events: UpdateBeat with the frame time and unscaled
/// frame time every frame, LateUpdateBeat (then an incremental GC step) after every frame, and
/// FixedUpdateBeat with the fixed step on every physics step. Detaching stops them.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaBeats? _beats;

    /// <summary>The runtime whose events this drives, or null once detached.</summary>
    public LuaRuntime? Runtime { get; private set; }

    /// <summary>Drives the events of a started runtime from now on.</summary>
    public void Bind(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.IsStarted)
        {
            throw new InvalidOperationException("Start the Lua runtime before binding its frame driver");
        }

        Runtime = runtime;
        _beats = runtime.Beats;
    }

    /// <summary>Stops driving the events; the runtime itself stays as it is.</summary>
    public void Detach()
    {
        Runtime = null;
        _beats = null;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Live() is { } beats)
        {
            var time = Engine.Time;
            beats.Update(time.DeltaTime, time.UnscaledDeltaTime);
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate() => Live()?.LateUpdate();

    /// <inheritdoc />
    protected override void OnPhysicsStep() => Live()?.FixedUpdate(Engine.Time.FixedDeltaTime);

    /// <inheritdoc />
    protected override void OnDestroy() => Detach();

    private LuaBeats? Live()
    {
        if (Runtime is { IsDisposed: true })
        {
            Detach();
        }

        return _beats;
    }
}
