using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Lua.Events;
using Quillbrook.Lua.Loading;
using Quillbrook.Shell.Host;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Owns the Lua state of the mini-game's scripts: starts it with the script surface and the JSON
/// modules, drives its frame events, runs the main script and calls script functions by name.
/// Calls into scripts never raise; a failing main script closes the game window.
/// </summary>
public class LuaSvc : Behaviour
{
    private LuaRuntime? luastate;

    /// <summary>The service; set by <see cref="Init"/> when empty, emptied by <see cref="Clear"/>.</summary>
    public static LuaSvc? Instance { get; private set; }

    /// <summary>
    /// Development runs only: sees every script error this service swallows or closes the game on, as
    /// (what ran, error text). Returning true keeps the game window open. Null in a normal run.
    /// </summary>
    public static Func<string, string, bool>? ErrorObserver { get; set; }

    /// <summary>
    /// Sees every script error this service swallows or closes the game on, as (what ran, error text with the Lua
    /// traceback); it changes nothing. The desktop tools report the errors of a run from it.
    /// </summary>
    public static Action<string, string>? ScriptErrorSeen { get; set; }

    /// <summary>Told of the game's state once it is set up, before any package script runs (the debugger attaches here).</summary>
    public static Action<LuaRuntime>? StateOpened { get; set; }

    /// <summary>The search directories <see cref="Init"/> adds.</summary>
    public List<string> addSearchPath = [];

    /// <summary>The per-frame driver on this service's object.</summary>
    public LuaLooper? luaLoop;

    /// <summary>Where the state finds scripts.</summary>
    public ScriptLoader? loader;

    /// <summary>
    /// The bytes the service's state holds, 0 while there is none. For readers on another thread (the memory
    /// trace's sampler): it never makes a state, where <see cref="luaState"/> does, and a state made while
    /// <see cref="Init"/> runs would take the place of the one Init starts.
    /// </summary>
    public static long StateBytes => Instance is { } svc && Volatile.Read(ref svc.luastate) is { } state ? state.MemoryBytes : 0;

    /// <summary>The state; when there is none a new, bare one (not started, no bindings) is made and kept.</summary>
    public LuaRuntime luaState => luastate ??= new LuaRuntime(loader = CreateLoader());

    /// <summary>Creates and starts the state with the script surface, the frame driver and the JSON modules.</summary>
    public void Init()
    {
        Instance ??= this;
        var data = DeviceInfo.DataDirectory;
        addSearchPath.Add(data + "/Lua");
        addSearchPath.Add(data + "/Android/Lua");

        loader = CreateLoader();
        loader.FilesDirectory = GameFilesDirectory(GameRoot.GameId);
        loader.FilesLimitBytes = (long)ShellSettings.Current.ScriptFilesLimitMB << 20;
        luastate = new LuaRuntime(loader)
        {
            MemoryLimitBytes = (long)ShellSettings.Current.LuaMemoryLimitMB << 20,
            TimeLimitMs = ShellSettings.Current.ScriptTimeLimitMs,
        };
        luastate.Start();

        luaLoop = Object.AddComponent<LuaLooper>();
        luaLoop.Bind(luastate);

        foreach (var dir in addSearchPath)
        {
            loader.AddSearchDirectory(dir);
        }

        ShellScriptSurface.Register(luastate);
        luastate.OpenJsonModules();
        StateOpened?.Invoke(luastate);
    }

    /// <summary>
    /// Opens and closes one state with the whole script surface, so that the code behind it is loaded and compiled
    /// before the game's state is made: start-up runs it on a worker while the window opens.
    /// </summary>
    public static void WarmUp()
    {
        using var lua = new LuaRuntime(new ScriptLoader());
        lua.Start();
        ShellScriptSurface.Register(lua);
        lua.OpenJsonModules();
    }

    /// <summary>Adds a directory where scripts are looked up (once).</summary>
    public void AddSearchPath(string fullPath) => luaState.Loader.AddSearchDirectory(fullPath);

    /// <summary>Runs a script file; a failure closes the game window with "加载游戏失败".</summary>
    public void DoFile(string fileName)
    {
        try
        {
            luaState.DoFile(fileName);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or ArgumentException)
        {
            Fail("DoFile " + fileName, "加载游戏失败", e);
        }
    }

    /// <summary>Runs source text as one chunk; a failure closes the game window with "执行LuaString出错".</summary>
    public void DoString(string funcStr)
    {
        try
        {
            luaState.DoString(funcStr);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or ArgumentException)
        {
            Fail("DoString", "执行LuaString出错", e);
        }
    }

    /// <summary>Calls a script function by name ("Table.Func" or a global); every failure is swallowed.</summary>
    /// <remarks>Each form is written out (no closure, no boxing): a relayed score calls one per message.</remarks>
    public void CallLuaFunction(string functionName)
    {
        try
        {
            Report(functionName, luaState.Call(functionName));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1>(string functionName, T1 a1)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1, T2>(string functionName, T1 a1, T2 a2)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1, a2));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1, T2, T3>(string functionName, T1 a1, T2 a2, T3 a3)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1, a2, a3));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1, T2, T3, T4>(string functionName, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1, a2, a3, a4));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1, T2, T3, T4, T5>(string functionName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1, a2, a3, a4, a5));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <inheritdoc cref="CallLuaFunction(string)"/>
    public void CallLuaFunction<T1, T2, T3, T4, T5, T6>(string functionName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        try
        {
            Report(functionName, luaState.Call(functionName, a1, a2, a3, a4, a5, a6));
        }
        catch (Exception e)
        {
            Report(functionName, e);
        }
    }

    /// <summary>Calls the scripts' global OnApplicationQuit when they define one; an error it raises reaches the caller.</summary>
    public void Quit()
    {
        const string name = "OnApplicationQuit";
        if (!luaState.HasFunction(name))
        {
            return;
        }

        var result = luaState.Call(name);
        if (!result.Ok)
        {
            throw new LuaScriptException(result.Error ?? name + " failed");
        }
    }

    /// <summary>Disposes of the state and detaches the frame driver; a second call does nothing.</summary>
    public void Clear()
    {
        var state = luastate;
        luastate = null;
        if (luaLoop != null)
        {
            luaLoop.Detach();
            luaLoop = null;
        }

        state?.Dispose();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnDestroy() => Clear();

    /// <summary>The folder of a game's own files (the only place its scripts may write): "GameData/ID" in the data directory.</summary>
    public static string GameFilesDirectory(int gameId) =>
        DeviceInfo.DataDirectory + "/GameData/" + gameId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ScriptLoader CreateLoader() => new()
    {
        DownloadDirectory = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", DeviceInfo.DataDirectory, "Android"),
        BuiltInResource = ScriptLoader.ReadEngineResource,
        BuiltInFile = BuiltInFile,
    };

    private static string? BuiltInFile(string path)
    {
        try
        {
            return BuiltinResources.Resolve(path, AssetKind.Text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void Report(string functionName, in LuaCallResult result)
    {
        if (!result.Ok && result.Found)
        {
            Report(functionName, result.Error ?? functionName + " failed");
        }
    }

    // A call from the shell into a script never raises, whatever the script or its arguments do.
    private static void Report(string functionName, Exception e) => Report(functionName, e.Message);

    private static void Report(string functionName, string error)
    {
        ScriptErrorSeen?.Invoke(functionName, error);
        ErrorObserver?.Invoke(functionName, error);
    }

    private static void Fail(string source, string message, Exception e)
    {
        if (GameRoot.Instance is { isDebug: true })
        {
            Log.Error(message + "：" + e.StackTrace + ":" + e.Message);
        }

        ScriptErrorSeen?.Invoke(source, e.Message);
        if (ErrorObserver?.Invoke(source, e.Message) == true)
        {
            return;
        }

        QnClient.CloseClientGameWindow(message);
    }
}
