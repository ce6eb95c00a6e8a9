namespace Quillbrook.Engine.Host;

/// <summary>One host class as the bridge sees it: its name, how to make an instance, and its members by name.</summary>
/// <remarks>
/// The host fills one of these per class it offers and registers it on a <see cref="HostBridge"/>.
/// Member bodies receive the call's arguments as given; host objects among them arrive unwrapped.
/// </remarks>
public sealed class HostClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object, object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object, object?>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);

    /// <summary>Creates an empty class with the given fully qualified name.</summary>
    public HostClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The name callers use, for example "com.example.GameMessageManager".</summary>
    public string Name { get; }

    /// <summary>The CLR type of this class's instances, used to wrap instances that host members return.</summary>
    public Type? InstanceType { get; private set; }

    internal Func<object>? Create { get; private set; }

    /// <summary>Declares the no-argument constructor.</summary>
    public HostClass Constructor<T>(Func<T> create)
        where T : class
    {
        Create = () => create();
        InstanceType = typeof(T);
        return this;
    }

    /// <summary>Declares the CLR type of instances of a class that has no public constructor.</summary>
    public HostClass Wraps<T>()
        where T : class
    {
        InstanceType = typeof(T);
        return this;
    }

    /// <summary>Adds a static method that returns a value.</summary>
    public HostClass Static(string method, Func<object?[], object?> body)
    {
        _statics[method] = body;
        return this;
    }

    /// <summary>Adds a static method without a result.</summary>
    public HostClass Static(string method, Action<object?[]> body) =>
        Static(method, args =>
        {
            body(args);
            return null;
        });

    /// <summary>Adds a static field (read only).</summary>
    public HostClass StaticField(string field, Func<object?> read)
    {
        _staticFields[field] = read;
        return this;
    }

    /// <summary>Adds an instance method that returns a value.</summary>
    public HostClass Method<T>(string method, Func<T, object?[], object?> body)
        where T : class
    {
        _methods[method] = (self, args) => body(Self<T>(self, method), args);
        return this;
    }

    /// <summary>Adds an instance method without a result.</summary>
    public HostClass Method<T>(string method, Action<T, object?[]> body)
        where T : class =>
        Method<T>(method, (self, args) =>
        {
            body(self, args);
            return null;
        });

    /// <summary>Adds an instance field (read only).</summary>
    public HostClass Field<T>(string field, Func<T, object?> read)
        where T : class
    {
        _fields[field] = self => read(Self<T>(self, field));
        return this;
    }

    internal Func<object?[], object?>? FindStatic(string method) => _statics.GetValueOrDefault(method);

    internal Func<object, object?[], object?>? FindMethod(string method) => _methods.GetValueOrDefault(method);

    internal Func<object, object?>? FindField(string field) => _fields.GetValueOrDefault(field);

    internal Func<object?>? FindStaticField(string field) => _staticFields.GetValueOrDefault(field);

    private T Self<T>(object self, string member)
        where T : class =>
        self as T ?? throw new HostBridgeException(
            $"{Name}.{member}: the object is a {self.GetType().Name}, not a {typeof(T).Name}");
}
