using Quillbrook.Engine.Routines;

namespace Quillbrook.Engine.Scenes;

/// <summary>A queued scene load or unload; done once applied at the end of a frame.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    /// <summary>The scene's name.</summary>
    public string SceneName { get; }

    /// <summary>True for a load, false for an unload.</summary>
    public bool IsLoad { get; }

    /// <summary>The loaded scene once a load succeeded.</summary>
    public Scene? Scene { get; internal set; }

    internal void Finish(string? error) => Complete(error);
}
