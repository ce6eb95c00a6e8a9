using System.Collections.Concurrent;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Host;

/// <summary>Calls into the host application by class and member name, and by-name messages back from it.</summary>
/// <remarks>
/// The host registers each class it offers (<see cref="Register"/>); the engine and the shell then call it
/// by name only, the way they would cross into a foreign runtime. Calls run on the caller's thread (the
/// main thread). Messages from the host may arrive on any thread: they wait in a queue until the frame
/// loop delivers them on the main thread.
/// </remarks>
public sealed class HostBridge
{
    private readonly ConcurrentDictionary<string, HostClass> _classes = new(StringComparer.Ordinal);
    private readonly object _messageGate = new();
    private List<HostMessage> _pending = [];

    /// <summary>The bridge the engine and the shell use; the host registers its classes here at start-up.</summary>
    public static HostBridge Current { get; set; } = new();

    /// <summary>Raised after every successful call into the host, in call order (the desktop host records them).</summary>
    public event Action<HostCall>? Called;

    /// <summary>Raised when a call fails inside the host, before its exception reaches the caller; the call's error is set.</summary>
    public event Action<HostCall>? CallFailed;

    /// <summary>Number of messages waiting for the next delivery.</summary>
    public int PendingMessageCount
    {
        get
        {
            lock (_messageGate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Offers a host class under its name; a class registered again under the same name replaces the first.</summary>
    public void Register(HostClass hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        _classes[hostClass.Name] = hostClass;
    }

    /// <summary>Withdraws a host class; unknown names are ignored.</summary>
    public void Unregister(string className) => _classes.TryRemove(className, out _);

    /// <summary>True when a class of that name is registered.</summary>
    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Makes a new instance of a host class with its no-argument constructor.</summary>
    public HostObject Create(string className)
    {
        var cls = Find(className);
        if (cls.Create is null)
        {
            throw new HostBridgeException($"host class '{className}' has no no-argument constructor");
        }

        var instance = Run(cls, HostCallKind.Create, "<init>", [], () => cls.Create())
            ?? throw new HostBridgeException($"host class '{className}' constructor returned nothing");
        Report(HostCallKind.Create, className, string.Empty, []);
        return new HostObject(this, cls, instance);
    }

    /// <summary>Calls a static method and drops its result.</summary>
    public void CallStatic(string className, string method, params object?[] args) => InvokeStatic(className, method, args);

    /// <summary>Calls a static method and returns its result as bool, int, float, string or <see cref="HostObject"/>.</summary>
    public T CallStatic<T>(string className, string method, params object?[] args) =>
        HostValue.As<T>(this, InvokeStatic(className, method, args), className, method);

    /// <summary>Reads a static field as bool, int, float, string or <see cref="HostObject"/>.</summary>
    public T GetStatic<T>(string className, string field)
    {
        var cls = Find(className);
        var read = cls.FindStaticField(field)
            ?? throw new HostBridgeException($"host class '{className}' has no static field '{field}'");
        var value = Run(cls, HostCallKind.Field, field, [], read);
        Report(HostCallKind.Field, className, field, []);
        return HostValue.As<T>(this, value, className, field);
    }

    /// <summary>Wraps an instance the host made itself as an object of the named class.</summary>
    public HostObject Wrap(string className, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return new HostObject(this, Find(className), instance);
    }

    /// <summary>Queues a by-name message for a scene object; safe from any thread, delivered on the main thread.</summary>
    public void SendMessage(string objectName, string method, string? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (_messageGate)
        {
            _pending.Add(new HostMessage(objectName, method, argument));
        }
    }

    /// <summary>Delivers every queued message, in arrival order, to the components of its object that have the method.</summary>
    /// <remarks>
    /// Called by every engine at the start of each frame, on the main thread. The object is the first active one of
    /// that name in the engine's loaded scenes. A message without a receiver is logged and dropped.
    /// </remarks>
    public void DeliverMessages(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        List<HostMessage> batch;
        lock (_messageGate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            batch = _pending;
            _pending = [];
        }

        foreach (var message in batch)
        {
            Deliver(engine, message);
        }
    }

    internal object? InvokeMethod(HostObject target, string method, object?[]? args)
    {
        var body = target.Class.FindMethod(method)
            ?? throw new HostBridgeException($"host class '{target.ClassName}' has no method '{method}'");
        var plain = HostValue.Unwrap(args);
        var result = Run(target.Class, HostCallKind.Method, method, plain, () => body(target.Instance, plain));
        Report(HostCallKind.Method, target.ClassName, method, plain);
        return result;
    }

    internal object? ReadField(HostObject target, string field)
    {
        var read = target.Class.FindField(field)
            ?? throw new HostBridgeException($"host class '{target.ClassName}' has no field '{field}'");
        var result = Run(target.Class, HostCallKind.Field, field, [], () => read(target.Instance));
        Report(HostCallKind.Field, target.ClassName, field, []);
        return result;
    }

    internal HostObject? TryWrap(object instance)
    {
        var type = instance.GetType();
        foreach (var cls in _classes.Values)
        {
            if (cls.InstanceType == type)
            {
                return new HostObject(this, cls, instance);
            }
        }

        return null;
    }

    private object? InvokeStatic(string className, string method, object?[]? args)
    {
        var cls = Find(className);
        var body = cls.FindStatic(method)
            ?? throw new HostBridgeException($"host class '{className}' has no static method '{method}'");
        var plain = HostValue.Unwrap(args);
        var result = Run(cls, HostCallKind.Static, method, plain, () => body(plain));
        Report(HostCallKind.Static, className, method, plain);
        return result;
    }

    private HostClass Find(string className) =>
        _classes.TryGetValue(className, out var cls)
            ? cls
            : throw new HostBridgeException($"host class '{className}' is not registered");

    private object? Run(HostClass cls, HostCallKind kind, string member, object?[] args, Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (HostBridgeException e)
        {
            ReportFailure(kind, cls.Name, member, args, e.Message);
            throw;
        }
        catch (Exception e)
        {
            var failure = new HostBridgeException($"{cls.Name}.{member} failed: {e.Message}", e);
            ReportFailure(kind, cls.Name, member, args, failure.Message);
            throw failure;
        }
    }

    private void ReportFailure(HostCallKind kind, string className, string member, object?[] args, string error) =>
        CallFailed?.Invoke(new HostCall(kind, className, kind == HostCallKind.Create ? string.Empty : member, args, error));

    private void Report(HostCallKind kind, string className, string member, object?[] args) =>
        Called?.Invoke(new HostCall(kind, className, member, args));

    private static void Deliver(GameEngine engine, HostMessage message)
    {
        var target = engine.Scenes.Find(message.ObjectName);
        IReadOnlyList<Component> receivers = target is null ? [] : [.. target.Components];
        var delivered = false;
        foreach (var receiver in receivers)
        {
            try
            {
                delivered |= HostMessageDelivery.TryInvoke(receiver, message);
            }
            catch (Exception e)
            {
                // One failing receiver must not stop the frame nor the other messages.
                delivered = true;
                Log.Error($"SendMessage {message.ObjectName}.{message.Method} failed: {e}");
            }
        }

        if (!delivered)
        {
            Log.Warning(target is null
                ? $"SendMessage {message.Method}: no active scene object named '{message.ObjectName}'"
                : $"SendMessage {message.Method} has no receiver on '{message.ObjectName}'");
        }
    }
}
