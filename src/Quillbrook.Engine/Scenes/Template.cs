using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Scenes;

/// <summary>An object template: a dormant object tree that <see cref="Instantiate"/> copies into the running scene.</summary>
public sealed class Template
{
    private readonly SceneObject _prototype;

    private Template(string name, SceneObject prototype)
    {
        Name = name;
        _prototype = prototype;
    }

    /// <summary>The template's name (its asset or file name).</summary>
    public string Name { get; }

    /// <summary>The root of the template's tree (dormant: it never runs hooks). Read it; change copies instead.</summary>
    public SceneObject Prototype => _prototype;

    /// <summary>A template holding a snapshot of an object tree; later changes to the original do not reach it.</summary>
    public static Template FromObject(SceneObject original, string? name = null) =>
        new(name ?? original.Name, ObjectCopier.Copy(original));

    /// <summary>Wraps a dormant tree built for this template (scene-file reader).</summary>
    internal static Template FromDormant(string name, SceneObject dormantRoot) => new(name, dormantRoot);

    /// <summary>
    /// Copies an object tree into the running scene: under <paramref name="parent"/> (local placement kept) or as a root
    /// of the active scene. The copy's behaviours run their hooks at once, like newly attached ones.
    /// </summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null)
    {
        var copy = ObjectCopier.Copy(original);
        if (parent != null)
        {
            copy.Node.SetParent(parent.Node, keepWorld: false);
        }
        else
        {
            GameEngine.Current.Scenes.ActiveScene.AddRootAndRun(copy);
        }

        return copy;
    }

    /// <summary>A new copy of this template in the running scene (see <see cref="Clone"/>).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Clone(_prototype, parent);

    /// <summary>The first component of a type on the template's root (to read configuration without copying).</summary>
    public T? GetComponent<T>()
        where T : Component => _prototype.GetComponent<T>();
}
