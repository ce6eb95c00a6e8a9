using Quillbrook.Engine;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Profiling;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua.Events;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Debug;

/// <summary>The profiler as the shell uses it: which behaviours count for which stage, and the shell's gauges.</summary>
public static class ShellProfiling
{
    /// <summary>Starts the profiler (<c>--profile FILE</c> writes a trace) for a shell running on <paramref name="engine"/>.</summary>
    public static FrameProfiler Start(GameEngine engine, string? tracePath)
    {
        var profiler = FrameProfiler.Start(tracePath);
        profiler.SetStage(typeof(NetSvc), ProfileStage.Network);
        profiler.SetStage(typeof(LuaLooper), ProfileStage.Scripts);
        profiler.ReadGauges = () => Gauges(engine);
        return profiler;
    }

    /// <summary>Adds the F3 overlay (development runs). It profiles only while shown, unless a profile is being written.</summary>
    public static ProfilerOverlay AddOverlay(GameEngine engine)
    {
        var obj = new SceneObject("Profiler");
        engine.Scenes.KeepAcrossScenes(obj);
        var overlay = obj.AddComponent<ProfilerOverlay>();
        overlay.StartProfiler = () => Start(engine, null);
        return overlay;
    }

    private static ProfilerGauges Gauges(GameEngine engine)
    {
        var lua = LuaSvc.Instance is { luaLoop: not null } svc ? svc.luaState : null;
        int queued = 0;
        if (NetSvc.Instance is { } net)
        {
            lock (NetSvc.obj)
            {
                queued = net.msgQue.Count;
            }
        }

        return new ProfilerGauges
        {
            LuaBytes = lua is { IsDisposed: false } ? lua.MemoryBytes : 0,
            LiveTextures = engine.Backend.Renderer is RaylibRenderer gpu ? gpu.UploadedTextureCount : -1,
            NetQueueDepth = queued,
        };
    }
}
