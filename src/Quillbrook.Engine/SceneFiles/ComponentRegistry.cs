using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>
/// The component types scene files may name: type name → factory and field setters. The engine registers its own
/// types; each assembly registers its types at start-up (before the first scene loads).
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ComponentTypeInfo> Types = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        EngineComponentTypes.Register();
    }

    /// <summary>The registered type names.</summary>
    public static IReadOnlyCollection<string> TypeNames
    {
        get
        {
            lock (Gate)
            {
                return Types.Keys.ToArray();
            }
        }
    }

    /// <summary>Registers (or re-registers) a component type under a name; add fields on the returned builder.</summary>
    public static ComponentTypeBuilder<T> Register<T>(string typeName)
        where T : Component, new() => Register(typeName, static () => new T());

    /// <summary>Registers a component type with its own factory.</summary>
    public static ComponentTypeBuilder<T> Register<T>(string typeName, Func<T> factory)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        var info = new ComponentTypeInfo(typeName, typeof(T), factory);
        lock (Gate)
        {
            if (Types.TryGetValue(typeName, out var old) && old.Type != typeof(T))
            {
                throw new InvalidOperationException($"Component type name '{typeName}' is already taken by {old.Type.FullName}.");
            }

            Types[typeName] = info;
        }

        return new ComponentTypeBuilder<T>(info);
    }

    /// <summary>Looks a type name up.</summary>
    public static bool TryGet(string typeName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ComponentTypeInfo? info)
    {
        lock (Gate)
        {
            return Types.TryGetValue(typeName, out info);
        }
    }
}
