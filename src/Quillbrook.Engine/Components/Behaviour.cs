using Quillbrook.Engine.Routines;

namespace Quillbrook.Engine.Components;

/// <summary>A component with an enabled flag and the frame hooks.</summary>
/// <remarks>
/// Guarantees: OnCreate once; OnEnable and OnDisable exactly when "enabled and active in hierarchy" changes;
/// OnStart once before the first OnUpdate (also when attached mid-frame); no frame hooks while inactive or
/// disabled; OnDisable then OnDestroy when destroyed; OnAppQuit on every live behaviour when the app quits.
/// The loop only calls the frame hooks a type overrides.
/// </remarks>
public abstract class Behaviour : Component
{
    private List<Routine> _routines = [];
    private bool _enabled = true;

    /// <summary>The behaviour's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                SyncEnabled(Object.ActiveInHierarchy && Object.IsLive);
            }
        }
    }

    /// <summary>True while enabled on an object that is active in hierarchy in a loaded scene.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    /// <summary>True once OnStart ran.</summary>
    public bool IsStarted { get; internal set; }

    internal bool IsRunning { get; private set; }

    private HookMask? _hooks;

    internal HookMask Hooks => _hooks ??= HookTable.For(GetType());

    // Slots in the loop's hook lists; -1 when not listed.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int PhysicsSlot = -1;
    internal bool StartQueued;

    /// <summary>Starts a routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAttached || !Object.ActiveInHierarchy || !Object.IsLive)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of '{(IsAttached ? Object.Path : "(detached)")}': the object is not active.");
        }

        var r = new Routine(this, routine);
        _routines.Add(r);
        Engine.Loop.Routines.Start(r);
        return r;
    }

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine routine)
    {
        if (ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once before the behaviour's first OnUpdate.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called every frame after routines and tweens advanced.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Called on every fixed 0.02 s physics step.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called on every live behaviour when the app quits, before teardown.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    internal void RoutineEnded(Routine r) => _routines.Remove(r);

    /// <summary>Fires OnEnable/OnDisable when the effective state differs from what the behaviour last saw.</summary>
    internal void SyncEnabled(bool objectRunning)
    {
        var want = objectRunning && _enabled && !IsDestroyed;
        if (!objectRunning && _routines.Count > 0)
        {
            // Hiding or destroying the object ends its routines; disabling only the behaviour does not.
            StopAllRoutines();
        }

        if (want == IsRunning)
        {
            return;
        }

        IsRunning = want;
        var loop = Engine.Loop;
        if (want)
        {
            loop.Register(this);
            SafeCall(this, "OnEnable", static c => ((Behaviour)c).OnEnable());
        }
        else
        {
            loop.Unregister(this);
            SafeCall(this, "OnDisable", static c => ((Behaviour)c).OnDisable());
        }
    }

    internal override void ResetCopiedState()
    {
        _routines = [];
        IsRunning = false;
        IsStarted = false;
        StartQueued = false;
        UpdateSlot = LateUpdateSlot = PhysicsSlot = -1;
    }

    internal override void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        SyncEnabled(false);
        StopAllRoutines();
        base.RunDestroy();
    }
}
