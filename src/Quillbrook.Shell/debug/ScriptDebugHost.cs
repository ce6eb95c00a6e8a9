using System.Diagnostics;
using Quillbrook.Engine;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua;
using Quillbrook.Lua.Debugging;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Debug;

/// <summary>
/// <c>--debug-port</c>: the script debugger on the game's Lua state. It attaches when the shell sets the state
/// up (before the package's scripts run) and is pumped once a frame. While the scripts are stopped the
/// window shows its last frame and answers the window manager, and the battle connection keeps its
/// keep-alive (the shell's server-time request every 2.5 s, sent from the stopped loop on the main thread).
/// </summary>
public sealed class ScriptDebugHost : IDisposable
{
    private const double KeepAliveSeconds = 2.5;
    private const string Banner = "Paused in the debugger - continue from your editor";

    private readonly GameEngine _engine;
    private readonly Func<bool> _keepRunning;
    private readonly SceneObject _pumpObject;
    private readonly Stopwatch _sinceKeepAlive = new();

    private ScriptDebugHost(GameEngine engine, int port, IEnumerable<string> sourceRoots, Func<bool>? keepRunning)
    {
        _engine = engine;
        _keepRunning = keepRunning ?? (() => true);
        Debugger = ScriptDebugger.Listen(port);
        foreach (var root in sourceRoots)
        {
            Debugger.AddSourceRoot(root);
        }

        Debugger.WhileStopped = WhileStopped;
        LuaSvc.StateOpened = Debugger.Attach;
        if (LuaSvc.Instance is { luaLoop: not null } svc)
        {
            Debugger.Attach(svc.luaState);
        }

        _pumpObject = new SceneObject("ScriptDebugger");
        engine.Scenes.KeepAcrossScenes(_pumpObject);
        _pumpObject.AddComponent<DebugPump>().Debugger = Debugger;
    }

    /// <summary>The debugger.</summary>
    public ScriptDebugger Debugger { get; }

    /// <summary>
    /// Starts listening; <paramref name="packageSource"/> (a package source folder) maps breakpoints in its
    /// <c>lua/</c> and <c>tests/</c> files to the scripts the shell runs.
    /// </summary>
    public static ScriptDebugHost Start(GameEngine engine, int port, string? packageSource, Func<bool>? keepRunning = null)
    {
        var roots = new List<string>();
        if (packageSource is not null)
        {
            roots.Add(Path.Combine(packageSource, "lua"));
            roots.Add(packageSource);
        }

        return new ScriptDebugHost(engine, port, roots, keepRunning);
    }

    /// <summary>Waits for a client to attach and configure (<c>--debug-wait</c>), while the window stays responsive.</summary>
    public bool WaitForClient(TimeSpan timeout)
    {
        Log.Info($"debugger: waiting for a client on 127.0.0.1:{Debugger.Port}");
        return Debugger.WaitForClient(timeout, () =>
        {
            _engine.Backend.PresentAgain("Waiting for a debugger on port " + Debugger.Port);
            return _keepRunning() && !_engine.Backend.CloseRequested;
        });
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (LuaSvc.StateOpened == Debugger.Attach)
        {
            LuaSvc.StateOpened = null;
        }

        Debugger.Dispose();
        _pumpObject.Destroy();
    }

    private bool WhileStopped()
    {
        _engine.Backend.PresentAgain(Banner);
        if (!_sinceKeepAlive.IsRunning || _sinceKeepAlive.Elapsed.TotalSeconds >= KeepAliveSeconds)
        {
            _sinceKeepAlive.Restart();
            if (NetSvc.Instance is { } net && net.IsConnect() && GameRoot.gameStatus is not (GameStatus.isOver or GameStatus.inStandAlone))
            {
                net.GetSeverTime();
            }
        }

        return _keepRunning() && !_engine.Backend.CloseRequested;
    }

    private sealed class DebugPump : Behaviour
    {
        public ScriptDebugger? Debugger { get; set; }

        protected override void OnUpdate() => Debugger?.Pump();
    }
}
