using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Device;
using Quillbrook.Lua;
using Quillbrook.Lua.Events;
using Quillbrook.Lua.Loading;

namespace Quillbrook.Shell.Scripting;

/// <summary>
/// Runs a mini-game's main script in a Lua state of its own, for a scene that carries it outside the
/// shell's flow: no single instance, no JSON modules, and a failing script is left to the engine's log.
/// </summary>
public class MiniGameController : Behaviour
{
    /// <summary>The script run when <see cref="luaFileName"/> is empty.</summary>
    public const string DefaultScript = "Gourdslinger";

    private LuaRuntime? lua;

    public List<string> addSearchPath = [];

    /// <summary>The script to run; the scene may set it.</summary>
    public string luaFileName = "";

    public LuaLooper? luaLoop;

    public ScriptLoader? loader;

    /// <summary>The state; a bare one is made and kept when there is none.</summary>
    public LuaRuntime luaState => lua ??= new LuaRuntime(loader ??= new ScriptLoader());

    /// <summary>Builds the state with the script surface and runs <see cref="luaFileName"/>; a script error passes to the caller.</summary>
    public void Init()
    {
        if (string.IsNullOrEmpty(luaFileName))
        {
            luaFileName = DefaultScript;
        }

        var data = DeviceInfo.DataDirectory;
        var app = BuiltinResources.Root;
        addSearchPath.Add(data + "/Lua");
        addSearchPath.Add(app + "/MyLua");
        addSearchPath.Add(app + "/Lua/cjson");
        addSearchPath.Add(app + "/AssetBundle/Lua");

        loader = new ScriptLoader();
        lua = new LuaRuntime(loader);
        lua.Start();
        luaLoop = Object.AddComponent<LuaLooper>();
        luaLoop.Bind(lua);
        foreach (var dir in addSearchPath)
        {
            loader.AddSearchDirectory(dir);
        }

        ShellScriptSurface.Register(lua);
        lua.DoFile(luaFileName);
    }

    protected override void OnStart() => Init();

    protected override void OnDestroy()
    {
        luaLoop?.Detach();
        lua?.Dispose();
        lua = null;
    }
}
