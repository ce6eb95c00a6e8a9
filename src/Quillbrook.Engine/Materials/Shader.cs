namespace Quillbrook.Engine.Materials;

/// <summary>A named way of drawing; materials refer to one. Shaders are looked up by name and compared by reference.</summary>
public sealed class Shader
{
    /// <summary>Name of the built-in motion-trail shader.</summary>
    public const string MotionEffectName = "Custom/MotionEffect";

    /// <summary>Name of the plain shader every material without another one uses.</summary>
    public const string DefaultName = "Default";

    private static readonly Dictionary<string, Shader> ByName = [];
    private static readonly Dictionary<string, int> Ids = [];
    private static readonly List<string> Names = [];

    static Shader()
    {
        Register(DefaultName);
        Register(MotionEffectName);
    }

    private Shader(string name) => Name = name;

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>The plain shader.</summary>
    public static Shader Default => ByName[DefaultName];

    /// <summary>The shader of that name, or null when none is known.</summary>
    public static Shader? Find(string name)
    {
        lock (ByName)
        {
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes a shader name known (or returns the known one); backends decide how it draws.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var shader))
            {
                shader = new Shader(name);
                ByName[name] = shader;
            }

            return shader;
        }
    }

    /// <summary>The id of a property name; the same name always gets the same id, for the whole run.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }

            return id;
        }
    }

    /// <summary>The property name behind an id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (Ids)
        {
            return id >= 0 && id < Names.Count ? Names[id] : null;
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
