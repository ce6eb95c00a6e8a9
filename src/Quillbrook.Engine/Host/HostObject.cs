namespace Quillbrook.Engine.Host;

/// <summary>A reference to an object that lives in the host, called by method name.</summary>
public sealed class HostObject
{
    internal HostObject(HostBridge bridge, HostClass hostClass, object instance)
    {
        Bridge = bridge;
        Class = hostClass;
        Instance = instance;
    }

    /// <summary>The name of the host class the object belongs to.</summary>
    public string ClassName => Class.Name;

    /// <summary>The host's own object (for the host's use; the engine never looks inside).</summary>
    public object Instance { get; }

    internal HostBridge Bridge { get; }

    internal HostClass Class { get; }

    /// <summary>Calls an instance method and drops its result.</summary>
    public void Call(string method, params object?[] args) => Bridge.InvokeMethod(this, method, args);

    /// <summary>Calls an instance method and returns its result as bool, int, float, string or <see cref="HostObject"/>.</summary>
    public T Call<T>(string method, params object?[] args) =>
        HostValue.As<T>(Bridge, Bridge.InvokeMethod(this, method, args), ClassName, method);

    /// <summary>Reads an instance field as bool, int, float, string or <see cref="HostObject"/>.</summary>
    public T Get<T>(string field) => HostValue.As<T>(Bridge, Bridge.ReadField(this, field), ClassName, field);

    /// <inheritdoc/>
    public override string ToString() => $"{ClassName}@{Instance.GetHashCode():x}";
}
