using System.Collections;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Scripting;

/// <summary>Loads a mini-game package (first members; loading comes with the package loader).</summary>
public class LoadSvc : Behaviour
{
    /// <summary>The loader; set by <see cref="Init"/>.</summary>
    public static LoadSvc? Instance { get; set; }

    /// <summary>The main script's name, also the name of its table of functions.</summary>
    public string MainLuaFileName = "";

    /// <summary>The loaded package's scene name.</summary>
    public string sceneName = "";

    /// <summary>How far the current package load has come, 0 to 1; the loading window shows it.</summary>
    public float loadProgress;

    /// <summary>Becomes the single instance.</summary>
    public void Init() => Instance ??= this;

    /// <summary>Loads the package at <paramref name="filePath"/>, then calls back.</summary>
    public IEnumerator LoadNewGame(string filePath, Action? callBack)
    {
        yield break;
    }

    /// <summary>A sound clip of the package's resource bundle by name; none while no bundle is loaded.</summary>
    public SoundClip? LoadAudio(string clipName) => null;

    /// <summary>Releases the package and clears the battle data.</summary>
    public void UnloadAssets() => GameRoot.Instance?.ClearData();
}
