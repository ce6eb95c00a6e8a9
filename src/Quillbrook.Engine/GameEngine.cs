using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Timing;

namespace Quillbrook.Engine;

/// <summary>
/// One running engine: time, input, scenes, the frame loop and a platform backend. There is one current engine per
/// process (<see cref="Current"/>); creating a new one shuts the previous one down, which gives every test a fresh
/// engine.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? _current;
    private bool _quit;

    private GameEngine(IPlatformBackend backend)
    {
        Backend = backend;
        Time = new Time();
        Input = new InputState();
        Loop = new FrameLoop(this);
        Scenes = new SceneLoader(this);
        Assets.AssetsLayer.Attach(this);
        backend.Attach(this);
    }

    /// <summary>The current engine; throws when none runs.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running: create one with GameEngine.Create.");

    /// <summary>The current engine, or null.</summary>
    public static GameEngine? CurrentOrNull => _current;

    /// <summary>The platform backend.</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>The renderer of the backend.</summary>
    public IRenderer Renderer => Backend.Renderer;

    /// <summary>Frame time, time scale, physics step.</summary>
    public Time Time { get; }

    /// <summary>Pointer and keys of the current frame.</summary>
    public InputState Input { get; }

    /// <summary>The frame loop, its routines and subsystem stages.</summary>
    public FrameLoop Loop { get; }

    /// <summary>The open scenes.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>The colour the canvas is cleared to each frame (the letterbox bars stay black).</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>True once <see cref="Quit"/> ran: every behaviour got OnAppQuit and the scenes are gone.</summary>
    public bool HasQuit => _quit;

    internal bool QuitRequested { get; private set; }

    /// <summary>Creates the current engine on a backend, shutting down the previous one.</summary>
    public static GameEngine Create(IPlatformBackend backend)
    {
        _current?.Dispose();
        var engine = new GameEngine(backend);
        _current = engine;
        return engine;
    }

    /// <summary>Creates the current engine without a window (manual clock).</summary>
    public static GameEngine CreateHeadless(bool paintPixels = false) => Create(new HeadlessBackend(paintPixels));

    /// <summary>Runs one frame that lasted <paramref name="seconds"/> of real time.</summary>
    public void Step(double seconds) => Loop.RunFrame(seconds);

    /// <summary>Runs frames of a fixed length.</summary>
    public void RunFrames(int frames, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < frames && !_quit; i++)
        {
            Loop.RunFrame(secondsPerFrame);
        }
    }

    /// <summary>
    /// Runs frames on the backend's clock until the window closes, <see cref="Quit"/> is called, or
    /// <paramref name="maxFrames"/> frames ran (0: no limit). Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        while (!_quit && !Backend.CloseRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            // A stall (a dragged window, a debugger) must not owe hundreds of physics steps.
            var dt = Math.Min(Backend.WaitForNextFrame(Time.TargetFrameRate), 0.25);
            Loop.RunFrame(dt);
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Quits: OnAppQuit on every live behaviour, then every scene is destroyed. Inside a frame this happens when the
    /// frame ends.
    /// </summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        if (Loop.InFrame)
        {
            QuitRequested = true;
            return;
        }

        _quit = true;
        var all = new List<Behaviour>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(all, includeInactive: true);
            }
        }

        foreach (var b in all)
        {
            if (b.IsCreated && !b.IsDestroyed)
            {
                Component.SafeCall(b, "OnAppQuit", static c => ((Behaviour)c).OnAppQuit());
            }
        }

        Loop.Routines.StopAll();
        Loop.RunDestroys();
        Scenes.DestroyAll();
    }

    /// <summary>Quits if needed and releases the backend; the engine stops being current.</summary>
    public void Dispose()
    {
        Quit();
        Backend.Dispose();
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
