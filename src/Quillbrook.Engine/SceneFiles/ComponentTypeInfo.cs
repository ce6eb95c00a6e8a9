using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>A registered component type: its scene-file name, factory and field setters.</summary>
public sealed class ComponentTypeInfo
{
    private readonly Dictionary<string, Action<Component, SceneValue>> _fields = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<Component> _factory;

    internal ComponentTypeInfo(string name, Type type, Func<Component> factory)
    {
        Name = name;
        Type = type;
        _factory = factory;
    }

    /// <summary>The name scene files use.</summary>
    public string Name { get; }

    /// <summary>The component's CLR type.</summary>
    public Type Type { get; }

    /// <summary>The field names this type accepts (matched without regard to case).</summary>
    public IEnumerable<string> FieldNames => _fields.Keys;

    /// <summary>Makes a new, unattached component.</summary>
    public Component Create() => _factory();

    /// <summary>Finds the setter of a field.</summary>
    public bool TryGetField(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action<Component, SceneValue>? setter) =>
        _fields.TryGetValue(name, out setter);

    internal void AddField(string name, Action<Component, SceneValue> setter) => _fields[name] = setter;
}
