using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>What a scene file is read against: its name for messages and where named assets come from.</summary>
public sealed class SceneLoadContext
{
    private readonly List<Func<string, Sprite?>> _spriteSources = [];

    /// <summary>A context for a file (or another source named in messages).</summary>
    public SceneLoadContext(string source)
    {
        Source = source;
    }

    /// <summary>The file or asset name messages start with.</summary>
    public string Source { get; }

    /// <summary>Adds a place to look sprites up (asked in the order added).</summary>
    public SceneLoadContext AddSpriteSource(Func<string, Sprite?> source)
    {
        _spriteSources.Add(source);
        return this;
    }

    /// <summary>A sprite by name, or null when no source has it.</summary>
    public Sprite? FindSprite(string name)
    {
        foreach (var source in _spriteSources)
        {
            var s = source(name);
            if (s != null)
            {
                return s;
            }
        }

        return null;
    }
}
