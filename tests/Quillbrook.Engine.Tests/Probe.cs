/*
 * Records the lifecycle hooks a behaviour receives, in the order they arrive, so that tests can
 * assert on the sequence.
 */
using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal as "name:Hook".</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Each probe starts with its own list. Give several probes the same list to see how their
    /// hooks interleave, and distinct labels to tell them apart.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdateDo { get; set; }

    protected override void OnCreate() => Journal.Add($"{Label}:Create");

    protected override void OnEnable() => Journal.Add($"{Label}:Enable");

    protected override void OnStart() => Journal.Add($"{Label}:Start");

    protected override void OnUpdate()
    {
        // Written before the callback runs, so entries the callback adds come after this one.
        Journal.Add($"{Label}:Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add($"{Label}:LateUpdate");

    protected override void OnPhysicsStep() => Journal.Add($"{Label}:PhysicsStep");

    protected override void OnDisable() => Journal.Add($"{Label}:Disable");

    protected override void OnDestroy() => Journal.Add($"{Label}:Destroy");

    protected override void OnAppQuit() => Journal.Add($"{Label}:AppQuit");
}
