using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>Adds the fields of a registered component type.</summary>
public sealed class ComponentTypeBuilder<T>
    where T : Component
{
    private readonly ComponentTypeInfo _info;

    internal ComponentTypeBuilder(ComponentTypeInfo info)
    {
        _info = info;
    }

    /// <summary>The registered type.</summary>
    public ComponentTypeInfo Info => _info;

    /// <summary>
    /// Adds a field: the setter reads the JSON value through <see cref="SceneValue"/>, whose readers throw a
    /// <see cref="SceneValueException"/> on a wrong type; the loader adds the file, object path and field name.
    /// </summary>
    public ComponentTypeBuilder<T> Field(string name, Action<T, SceneValue> set)
    {
        _info.AddField(name, (c, v) => set((T)c, v));
        return this;
    }
}
