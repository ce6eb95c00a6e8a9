using System.Collections;
using System.Runtime.ExceptionServices;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Host;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Loads a mini-game package: reads config.txt, loads the scene, script and resource bundles,
/// starts the package's scene, copies the scripts to <see cref="luaSavePath"/> and calls back.
/// Afterwards it hands out resource assets by name; <see cref="UnloadAssets"/> releases it all.
/// </summary>
public class LoadSvc : Behaviour
{
    /// <summary>The loader; set by <see cref="Init"/> when still empty. Scripts read and write it.</summary>
    public static LoadSvc? Instance { get; set; }

    /// <summary>Every line of config.txt of the last load, in file order.</summary>
    public List<string> configs = [];

    /// <summary>Script file names to copy out of the script bundle, each ending in ".lua".</summary>
    public List<string> LuaFileNameLst = [];

    /// <summary>The package directory of the last load; bundle paths are built on it.</summary>
    public string tempPath = "";

    /// <summary>Where the scripts are copied: the data directory + "/Lua/".</summary>
    public string luaSavePath = "";

    /// <summary>Name of the package's scene; empty until config.txt names one.</summary>
    public string sceneName = "";

    /// <summary>How far the current load has come, 0 to 1; the loading window shows it.</summary>
    public float loadProgress;

    /// <summary>The main script without extension, also the name of its table of functions.</summary>
    public string MainLuaFileName = "";

    public string? sceneBundlePath;
    public string? luaBundlePath;
    public string? resBundlePath;

    public Bundle? sceneBundle;
    public Bundle? luaBundle;
    public Bundle? resBundle;

    public BundleLoadOperation? sceneRequest;
    public BundleLoadOperation? luaRequest;
    public BundleLoadOperation? resRequest;

    public SceneOperation? loadSceneAsync;

    private static bool IsDebug => GameRoot.Instance is { isDebug: true };

    /// <summary>Becomes the single instance when there is none; sets <see cref="luaSavePath"/>.</summary>
    public void Init()
    {
        Instance ??= this;
        luaSavePath = DeviceInfo.DataDirectory + "/Lua/";
    }

    /// <summary>
    /// The workers' reads of the package's three bundles, whether done or not (completed when no load started them):
    /// for a boot that can wait for them off the frames.
    /// </summary>
    public Task BundleReads => sceneRequest is { } scene && luaRequest is { } lua && resRequest is { } res
        ? Task.WhenAll(scene.Completion, lua.Completion, res.Completion)
        : Task.CompletedTask;

    /// <summary>How long the main thread waits for the bundles before it leaves them to later frames.</summary>
    public static readonly TimeSpan BundleWaitBudget = TimeSpan.FromMilliseconds(10);

    /// <summary>Loads the package in <paramref name="filePath"/> (ending in "/"), then calls <paramref name="callBack"/>.</summary>
    /// <remarks>Every failure closes the game window with its message and ends the routine.</remarks>

    public IEnumerator LoadNewGame(string filePath, Action? callBack)
    {
        sceneBundlePath = luaBundlePath = resBundlePath = null;
        sceneName = "";
        loadProgress = 0;
        configs.Clear();
        LuaFileNameLst.Clear();
        tempPath = filePath;
        LuaSvc.Instance?.AddSearchPath(luaSavePath);

        var configPath = filePath + PackageBuilder.ConfigFileName;
        if (!File.Exists(configPath))
        {
            Close(" Vessa File No Found:" + configPath, LogLevel.Error);
            yield break;
        }

        var readError = ReadConfig(configPath);
        if (readError != null)
        {
            Close("Vessa Read file failed:" + readError, LogLevel.Error);
            yield break;
        }

        UnloadHeldBundles(scriptsFirst: true);
        Bundle.UnloadAll(true);

        var startError = StartBundleLoads();
        if (startError != null)
        {
            Close("Vessa LoadAssetBundle Fail:" + startError, LogLevel.Info);
            yield break;
        }

        // The three bundles load side by side; one that is already done costs no frame. A small package is read
        // in a few ms, so a short wait here often saves the frame a yield would cost.
        Task.WaitAll([sceneRequest!.Completion, luaRequest!.Completion, resRequest!.Completion], BundleWaitBudget);
        if (!sceneRequest!.IsDone)
        {
            yield return sceneRequest;
        }

        sceneBundle = Loaded(sceneRequest);
        loadProgress = 0.3f;
        if (!resRequest!.IsDone)
        {
            yield return resRequest;
        }

        resBundle = Loaded(resRequest);
        loadProgress = 0.6f;
        if (!luaRequest!.IsDone)
        {
            yield return luaRequest;
        }

        luaBundle = Loaded(luaRequest);
        loadProgress = 0.8f;

        Exception? copyError = null;
        string? closeMessage;
        try
        {
            loadSceneAsync = Engine.Scenes.LoadAsync(sceneName);
            closeMessage = CopyScripts();
        }
        catch (Exception e)
        {
            copyError = e;
            closeMessage = "LoadLuaFileFail:" + e;
        }

        if (closeMessage != null)
        {
            Close(closeMessage, null);
            if (copyError != null)
            {
                ExceptionDispatchInfo.Capture(copyError).Throw();
            }

            yield break;
        }

        yield return loadSceneAsync;
        loadProgress = 1;
        callBack?.Invoke();
    }

    /// <summary>The picture of that name from the resource bundle, or null.</summary>
    public Sprite? LoadSprite(string objName) => resBundle?.Load<Sprite>(objName);

    /// <summary>The sound clip of that name from the resource bundle, or null.</summary>
    public SoundClip? LoadAudio(string objName) => resBundle?.Load<SoundClip>(objName);

    /// <summary>The object template of that name from the resource bundle, or null; the caller instantiates it.</summary>
    public Template? LoadPrefab(string objName) => resBundle?.Load<Template>(objName);

    /// <summary>Releases the package: hides the banner, clears the battle data (and the Lua state), unloads every bundle.</summary>
    public void UnloadAssets()
    {
        try
        {
            GameRoot.Instance?.ShowOrHideBannerAd(false);
        }
        catch (HostBridgeException e)
        {
            // The run is closing: a host that cannot hide its banner must not keep the package loaded.
            Log.Warning(e.Message);
        }

        GameRoot.Instance?.ClearData();
        UnloadHeldBundles(scriptsFirst: false);
        Bundle.UnloadAll(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // Null on success, else the text that follows "Vessa Read file failed:".
    private string? ReadConfig(string configPath)
    {
        PackageConfig config;
        try
        {
            configs.AddRange(PackageConfig.ReadLines(configPath));
            config = PackageConfig.Parse(configs, ShellSettings.Current.MaxScriptNames);
        }
        catch (Exception e) when (e is PackageFormatException or Quillbrook.Engine.IO.FileRefusedException)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.ToString();
        }

        // The scene name is looked up as a file when it is not found in a bundle: keep it a plain name too.
        if (config.SceneName != null && PackageNames.Problem(config.SceneName) is { } sceneProblem)
        {
            return $"config.txt: scene name {sceneProblem}; only plain names are allowed";
        }

        sceneBundlePath = config.SceneBundleName == null ? null : tempPath + config.SceneBundleName;
        sceneName = config.SceneName ?? "";
        luaBundlePath = config.LuaBundleName == null ? null : tempPath + config.LuaBundleName;
        resBundlePath = config.ResBundleName == null ? null : tempPath + config.ResBundleName;
        if (config.MainLuaFileName != null)
        {
            MainLuaFileName = config.MainLuaFileName;
        }

        LuaFileNameLst.AddRange(config.LuaFileNames);
        if (config.AssetsVersion is { } version && GameRoot.Instance != null)
        {
            GameRoot.Instance.assetsVersion = version;
        }

        return null;
    }

    private string? StartBundleLoads()
    {
        if (sceneBundlePath == null || luaBundlePath == null || resBundlePath == null)
        {
            var missing = sceneBundlePath == null ? "1 (scene bundle)" : luaBundlePath == null ? "3 (script bundle)" : "5 (resource bundle)";
            return $"config.txt has no line with key {missing}";
        }

        // One budget for the three: what a package unpacks into memory is bounded as a whole.
        var budget = new BundleBudget((long)ShellSettings.Current.PackageUnpackedMB << 20);
        sceneRequest = Bundle.LoadFromFileAsync(sceneBundlePath, budget);
        luaRequest = Bundle.LoadFromFileAsync(luaBundlePath, budget);
        resRequest = Bundle.LoadFromFileAsync(resBundlePath, budget);
        return null;
    }

    private static Bundle? Loaded(BundleLoadOperation request)
    {
        if (request.Error != null && IsDebug)
        {
            Log.Warning(request.Error);
        }

        return request.Bundle;
    }

    // Null when every script was written, else the close message.
    private string? CopyScripts()
    {
        if (luaBundle == null)
        {
            return "luaBundle=null";
        }

        var saveDir = Path.GetFullPath(luaSavePath);
        Directory.CreateDirectory(saveDir);
        var limit = (long)ShellSettings.Current.ScriptCopyMB << 20;
        long copied = 0;
        foreach (var name in LuaFileNameLst)
        {
            var asset = luaBundle.Load<TextAsset>(name);
            if (asset == null)
            {
                return "FileNotFound:" + name;
            }

            // A small bundle can unpack to a huge script: the copies together stay within the limit.
            copied += asset.Bytes.Length;
            if (copied > limit)
            {
                throw new InvalidDataException($"script \"{name}\" ({asset.Bytes.Length} bytes) would bring the scripts copied to {copied} bytes; at most {limit} are copied");
            }

            // Names were checked when config.txt was read; this keeps the rule where the write happens.
            var target = Path.GetFullPath(Path.Combine(saveDir, name));
            if (PackageNames.Problem(name) != null || Path.GetDirectoryName(target) != Path.TrimEndingDirectorySeparator(saveDir))
            {
                throw new InvalidDataException($"script name \"{name}\" leaves {saveDir}");
            }

            // A temporary name of this writer's own: two runs sharing the data directory each rename a whole file.
            var tmp = $"{target}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(tmp, asset.Bytes);
            File.Move(tmp, target, overwrite: true);
            Services.MyTools.WarmUpCipherFor(asset.Bytes);
            if (IsDebug)
            {
                Log.Info($"luaBundle load {name[..^".lua".Length]}.lua success");
            }
        }

        return null;
    }

    private void UnloadHeldBundles(bool scriptsFirst)
    {
        Bundle?[] order = scriptsFirst ? [luaBundle, resBundle, sceneBundle] : [sceneBundle, luaBundle, resBundle];
        foreach (var bundle in order)
        {
            bundle?.Unload(true);
        }

        sceneBundle = luaBundle = resBundle = null;
        // The finished loads still point at their bundles; forget them so the files' bytes can go.
        sceneRequest = luaRequest = resRequest = null;
    }

    private static void Close(string message, LogLevel? debugLog)
    {
        if (debugLog is { } level && IsDebug)
        {
            Log.Write(level, message);
        }

        QnClient.CloseClientGameWindow(message);
    }
}
