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

    /// <inheritdoc />
    protected override void Poll()
    {
        if (Reading is { IsCompleted: false })
        {
            return;
        }

        Progress = Math.Max(Progress, 0.9f);
    }

    internal bool Additive { get; init; }

    internal string? SourceName { get; set; }

    internal Task<System.Text.Json.JsonDocument>? Reading { get; set; }

    internal void Finish(string? error) => Complete(error);
}
