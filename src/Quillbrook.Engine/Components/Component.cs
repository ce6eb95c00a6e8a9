using System.Diagnostics.CodeAnalysis;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Components;

/// <summary>A part of a scene object. Plain components hold data; behaviours add the frame hooks.</summary>
/// <remarks>
/// Every component type keeps its methods and fields when the program is trimmed: the frame loop looks up which
/// hooks a type overrides, host messages call methods by name and template copies remap reference fields.
/// </remarks>
[DynamicallyAccessedMembers(Component.ReflectedMembers)]
public abstract class Component
{
    /// <summary>The members of every component type that reflection reaches.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The node of the object.</summary>
    public SceneNode Node => Object.Node;

    /// <summary>The engine running this component's scene (the current engine for dormant objects).</summary>
    public GameEngine Engine => _object?.Engine ?? GameEngine.Current;

    /// <summary>True once attached to an object.</summary>
    public bool IsAttached => _object != null;

    /// <summary>True once OnCreate ran.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Removes this component at the end of the frame (at once for a dormant object).</summary>
    public void Destroy()
    {
        if (IsDestroyed || _object == null)
        {
            return;
        }

        var engine = _object.Engine;
        if (engine == null)
        {
            DestroyNow();
        }
        else
        {
            engine.Loop.QueueDestroy(this);
        }
    }

    /// <summary>Called once when the component first runs: on attach to an active live object, or when its scene loads.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called once when the component is destroyed, after OnDisable.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a copy made from a template or by <c>Template.Clone</c>, before it runs. Fields were copied
    /// shallowly and references into the copied tree already point at the copies; deep-copy owned collections here.
    /// </summary>
    protected virtual void OnCopied(Component original)
    {
    }

    /// <summary>A shallow copy that belongs to no object and has run no hook.</summary>
    internal Component CopyUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._object = null;
        copy.IsCreated = false;
        copy.IsDestroyed = false;
        copy.ResetCopiedState();
        return copy;
    }

    internal virtual void ResetCopiedState()
    {
    }

    internal void RunCopied(Component original)
    {
        try
        {
            OnCopied(original);
        }
        catch (Exception e)
        {
            LogHookError(this, "OnCopied", e);
        }
    }

    internal void AttachTo(SceneObject owner)
    {
        if (_object != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_object.Path}'.");
        }

        _object = owner;
    }

    internal void RunCreate()
    {
        IsCreated = true;
        SafeCall(this, "OnCreate", static c => c.OnCreate());
    }

    internal virtual void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        if (IsCreated)
        {
            SafeCall(this, "OnDestroy", static c => c.OnDestroy());
        }
    }

    internal void DestroyNow()
    {
        RunDestroy();
        _object?.RemoveComponent(this);
        GameEngine.CurrentOrNull?.Loop.MarkDrawOrderDirty();
    }

    /// <summary>Runs a hook; an exception is logged with the object and hook names and does not stop the frame.</summary>
    internal static void SafeCall(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogHookError(c, hook, e);
        }
    }

    internal static void LogHookError(Component c, string hook, Exception e)
    {
        var where = c._object?.Path ?? "(detached)";
        Log.Error($"{c.GetType().Name}.{hook} on '{where}' failed: {e}");
    }
}
