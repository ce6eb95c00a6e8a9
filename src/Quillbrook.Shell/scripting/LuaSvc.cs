using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Scripting;

/// <summary>Owns the Lua state of the mini-game's scripts (first members; the state comes with the Lua service).</summary>
public class LuaSvc : Behaviour
{
    /// <summary>The service; set by <see cref="Init"/>, emptied by <see cref="Clear"/>.</summary>
    public static LuaSvc? Instance { get; private set; }

    /// <summary>Builds the state.</summary>
    public void Init() => Instance ??= this;

    /// <summary>Runs a script file.</summary>
    public void DoFile(string fileName)
    {
    }

    /// <summary>Calls a script function by its (dotted) name; every failure is swallowed.</summary>
    public void CallLuaFunction(string functionName, params object?[] args)
    {
    }

    /// <summary>Tells the scripts the app quits.</summary>
    public void Quit()
    {
    }

    /// <summary>Disposes of the state.</summary>
    public void Clear()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
