using System.Numerics;

namespace Quillbrook.Engine.Materials;

/// <summary>A shader and the property values it draws with, addressed by the ids of <see cref="Shader.PropertyToId"/>.</summary>
/// <remarks>Colours are kept as vectors of 0..1 floats (r, g, b, a); floats as vectors with only x used.</remarks>
public sealed class Material
{
    private readonly Dictionary<int, Vector4> _values = [];

    /// <summary>Makes a material with a shader (the plain one when null).</summary>
    public Material(Shader? shader = null)
    {
        Shader = shader ?? Shader.Default;
        Name = Shader.Name;
    }

    /// <summary>A copy with its own property values (a renderer's private instance).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (id, value) in source._values)
        {
            _values[id] = value;
        }
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The shader it draws with.</summary>
    public Shader Shader { get; set; }

    /// <summary>Number of properties set.</summary>
    public int PropertyCount => _values.Count;

    /// <summary>True when the property was set.</summary>
    public bool HasProperty(int id) => _values.ContainsKey(id);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(int id, float value) => _values[id] = new Vector4(value, 0, 0, 0);

    /// <summary>Sets a vector property.</summary>
    public void SetVector(int id, Vector4 value) => _values[id] = value;

    /// <summary>Sets a colour property (RGBA floats, 0..1).</summary>
    public void SetColor(int id, Vector4 rgba) => _values[id] = rgba;

    /// <summary>A float property, 0 when unset.</summary>
    public float GetFloat(int id) => _values.GetValueOrDefault(id).X;

    /// <summary>A vector property, zero when unset.</summary>
    public Vector4 GetVector(int id) => _values.GetValueOrDefault(id);

    /// <summary>A colour property (RGBA floats), white when unset.</summary>
    public Vector4 GetColor(int id) => _values.TryGetValue(id, out var v) ? v : Vector4.One;

    /// <summary>The same by property name.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    /// <summary>The same by property name.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    /// <summary>The same by property name.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    /// <summary>The same by property name.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
}
