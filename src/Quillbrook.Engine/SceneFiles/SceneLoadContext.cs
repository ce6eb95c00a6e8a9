using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>What a scene file is read against: its name for messages and where named assets come from.</summary>
public sealed class SceneLoadContext
{
    private readonly List<Func<string, Sprite?>> _spriteSources = [];
    private readonly List<Func<string, Template?>> _templateSources = [];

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

    /// <summary>Adds a place to look templates up (asked in the order added).</summary>
    public SceneLoadContext AddTemplateSource(Func<string, Template?> source)
    {
        _templateSources.Add(source);
        return this;
    }

    /// <summary>A template by name, or null when no source has it.</summary>
    public Template? FindTemplate(string name)
    {
        foreach (var source in _templateSources)
        {
            var t = source(name);
            if (t != null)
            {
                return t;
            }
        }

        return null;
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
