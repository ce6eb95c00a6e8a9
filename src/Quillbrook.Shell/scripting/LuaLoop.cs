using Quillbrook.Engine.Components;
using Quillbrook.Lua;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Drives a Lua state's frame events from its object: UpdateBeat every frame, LateUpdateBeat (and
/// one incremental collection step) after it, FixedUpdateBeat every physics step.
/// </summary>
public class LuaLoop : Behaviour
{
    private LuaBeats? _beats;

    /// <summary>Starts driving the events of a started state.</summary>
    public void Bind(LuaRuntime runtime) => _beats = runtime.Beats;

    /// <summary>Stops driving; the events are no longer advanced.</summary>
    public void Unbind() => _beats = null;

    protected override void OnUpdate() => _beats?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    protected override void OnLateUpdate() => _beats?.LateUpdate();

    protected override void OnPhysicsStep() => _beats?.FixedUpdate(Engine.Time.FixedDeltaTime);
}
