using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Profiling;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Loop;

/// <summary>
/// Runs one frame. The order of a frame is written down here and nowhere else:
/// poll input → fixed physics steps owed by the elapsed time (each: OnPhysicsStep, then <see cref="FrameStage.PhysicsStep"/>
/// systems such as contacts and triggers) → OnStart for new behaviours → OnUpdate → routines resume → tweens
/// (<see cref="FrameStage.Tweens"/>) → OnLateUpdate → draw → end-of-frame routines → deferred destroys → scene loads
/// and unloads apply → <see cref="FrameStage.FrameEnd"/>.
/// </summary>
/// <remarks>
/// A frame may also run in two parts on two threads (<see cref="BeginFrameAhead"/>, then <see cref="FinishFrame"/>) or
/// with its draw recorded (<see cref="RunFrameAhead"/>): the same stages in the same order.
/// The per-frame path allocates nothing in steady state: hook lists and the draw list are cached and only rebuilt
/// when behaviours or the hierarchy change.
/// </remarks>
public sealed class FrameLoop
{
    private const int UpdateKind = 0;
    private const int LateKind = 1;
    private const int PhysicsKind = 2;

    private readonly GameEngine _engine;
    private readonly HookList _update = new(UpdateKind);
    private readonly HookList _late = new(LateKind);
    private readonly HookList _physics = new(PhysicsKind);
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly DrawOrder _drawOrder;
    private readonly IFrameSystem[][] _systems = new IFrameSystem[Enum.GetValues<FrameStage>().Length][];

    // The profiler of the frame running now (taken at its start), and whether a frame begun ahead awaits its rest.
    private FrameProfiler? _frameProfiler;
    private bool _halfDone;

    internal FrameLoop(GameEngine engine)
    {
        _engine = engine;
        Routines = new RoutineScheduler(engine.Time);
        _drawOrder = new DrawOrder(engine);
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = [];
        }
    }

    /// <summary>The routines of this engine.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The stage running now (meaningful only inside a frame).</summary>
    public string CurrentStage { get; private set; } = "idle";

    /// <summary>Adds a subsystem at a stage; it runs there every frame, after the systems added before it.</summary>
    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ref var list = ref _systems[(int)stage];
        if (Array.IndexOf(list, system) < 0)
        {
            list = [.. list, system];
        }
    }

    /// <summary>Removes a subsystem from a stage; takes effect from the next stage run.</summary>
    public void RemoveSystem(FrameStage stage, IFrameSystem system)
    {
        ref var list = ref _systems[(int)stage];
        var i = Array.IndexOf(list, system);
        if (i >= 0)
        {
            var copy = new List<IFrameSystem>(list);
            copy.RemoveAt(i);
            list = copy.ToArray();
        }
    }

    /// <summary>Runs one frame that lasted the given real seconds.</summary>
    public void RunFrame(double unscaledSeconds)
    {
        Open(unscaledSeconds, pollBackend: true);
        Close(recording: null);
    }

    /// <summary>
    /// Runs one whole frame before the window shows anything, on a thread that does not own the window: the backend's
    /// input is not polled (what it queues waits for the next frame that polls) and the draw is recorded into
    /// <paramref name="recording"/> with its pictures readied for upload, for the window's thread to show later
    /// (<see cref="RecordedFrame.Show"/>). Nothing here touches the backend.
    /// </summary>
    public void RunFrameAhead(double unscaledSeconds, RecordedFrame recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Open(unscaledSeconds, pollBackend: false);
        Close(recording);
    }

    /// <summary>
    /// Runs a frame's stages up to and including its routines before the window shows anything, without polling
    /// the backend's input; the frame stays open until <see cref="FinishFrame"/> runs the rest on the window's thread.
    /// </summary>
    public void BeginFrameAhead(double unscaledSeconds)
    {
        Open(unscaledSeconds, pollBackend: false);
        _halfDone = true;
    }

    /// <summary>Runs the rest of the frame that <see cref="BeginFrameAhead"/> began: tweens, late update, draw and the frame's end.</summary>
    public void FinishFrame()
    {
        if (!_halfDone)
        {
            throw new InvalidOperationException("No frame was begun ahead to finish.");
        }

        _halfDone = false;
        Close(recording: null);
    }

    // A frame's stages up to its routines. Any throw ends the frame; otherwise it stays open for Close.
    private void Open(double unscaledSeconds, bool pollBackend)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }

        InFrame = true;

        // Profiling costs a null test per stage when it is off.
        var profiler = FrameProfiler.Hot;
        _frameProfiler = profiler;
        profiler?.BeginFrame();
        try
        {
            Stage("input");
            profiler?.Enter(ProfileStage.TweensAndUi, "input");
            if (pollBackend)
            {
                _engine.Backend.PollInput(_engine.Input);
            }

            _engine.Input.Poll();
            RunSystems(FrameStage.Input);
            profiler?.Exit();

            Stage("physics");
            var time = _engine.Time;
            time.BeginFrame(unscaledSeconds);
            while (time.TryTakePhysicsStep())
            {
                time.InPhysicsStep = true;
                RunHooks(_physics, PhysicsKind, profiler);
                RunSystems(FrameStage.PhysicsStep);
                time.InPhysicsStep = false;
            }

            Stage("start");
            RunStarts();

            Stage("update");
            RunHooks(_update, UpdateKind, profiler);

            Stage("routines");
            Routines.Resume(endOfFramePass: false);
        }
        catch
        {
            EndFrame(profiler);
            throw;
        }
    }

    // The rest of the frame; the draw goes to the backend, or into the recording for a frame run ahead.
    private void Close(RecordedFrame? recording)
    {
        var profiler = _frameProfiler;
        try
        {
            Stage("tweens");
            profiler?.Enter(ProfileStage.TweensAndUi, "tweens");
            RunSystems(FrameStage.Tweens);
            profiler?.Exit();

            Stage("late-update");
            RunHooks(_late, LateKind, profiler);

            Stage("draw");
            Draw(profiler, recording);

            Stage("end-of-frame");
            Routines.Resume(endOfFramePass: true);

            Stage("destroy");
            RunDestroys();

            Stage("scenes");
            _engine.Scenes.ApplyPending();
            RunSystems(FrameStage.FrameEnd);
        }
        finally
        {
            EndFrame(profiler);
        }

        if (_engine.QuitRequested)
        {
            _engine.Quit();
        }
    }

    private void EndFrame(FrameProfiler? profiler)
    {
        _frameProfiler = null;
        _engine.Time.InPhysicsStep = false;
        InFrame = false;
        Stage("idle");
        profiler?.EndFrame();
    }

    /// <summary>
    /// Does the CPU side of the next frame's drawing ahead of it on the calling thread, outside any frame: texts are
    /// laid out, their glyphs rasterised and packed, and every picture the drawables would draw decoded for its upload.
    /// Nothing reaches the backend, so it may run while the window is still opening on another thread (the frame
    /// then only uploads and draws). A drawable that fails here is left for the real draw to report.
    /// </summary>
    public void PrepareDraw()
    {
        if (InFrame)
        {
            throw new InvalidOperationException("The draw is prepared before a frame, not inside one.");
        }

        var drawList = _drawOrder.Current;
        for (var i = 0; i < drawList.Count; i++)
        {
            var d = drawList[i];
            if (!d.IsRunning)
            {
                continue;
            }

            try
            {
                d.Draw(PixelsReady.Instance);
            }
            catch (Exception)
            {
                // The frame's own draw of it logs the fault.
            }
        }
    }

    // Draws nothing; readies the pictures of what would be drawn for their upload.
    private sealed class PixelsReady : IRenderer
    {
        public static readonly PixelsReady Instance = new();

        public void FillRect(System.Numerics.Vector2 position, System.Numerics.Vector2 size, System.Numerics.Vector2 pivot, float rotation, Color color)
        {
        }

        public void DrawTexture(Assets.Texture texture, Rect source, System.Numerics.Vector2 position, System.Numerics.Vector2 size, System.Numerics.Vector2 pivot, float rotation, Color tint) =>
            texture.PrepareForUpload();
    }

    /// <summary>Asks for the draw list to be rebuilt before the next draw (hierarchy or drawables changed).</summary>
    public void MarkDrawOrderDirty() => _drawOrder.MarkDirty();

    /// <summary>The drawables in drawing order (bottom first), brought up to date; pointer hit tests walk it from the top.</summary>
    internal IReadOnlyList<Drawable> DrawList
    {
        get => _drawOrder.Current;
    }

    internal void Register(Behaviour b)
    {
        var hooks = b.Hooks;
        if ((hooks & HookMask.Update) != 0)
        {
            _update.Add(b);
        }

        if ((hooks & HookMask.LateUpdate) != 0)
        {
            _late.Add(b);
        }

        if ((hooks & HookMask.PhysicsStep) != 0)
        {
            _physics.Add(b);
        }

        if (!b.IsStarted && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }

        if (b is Drawable)
        {
            _drawOrder.MarkDirty();
        }
    }

    internal void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _physics.Remove(b);
        if (b is Drawable)
        {
            _drawOrder.MarkDirty();
        }
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Destroys what was queued; runs at the end of every frame and when the engine shuts down.</summary>
    internal void RunDestroys()
    {
        // Indexes: OnDestroy may queue more destroys, which run in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    o.DestroyNow();
                    break;
                case Component c:
                    c.DestroyNow();
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    private void Stage(string name) => CurrentStage = name;

    private void RunHooks(HookList list, int kind, FrameProfiler? profiler)
    {
        if (profiler is not null)
        {
            RunHooksProfiled(list, kind, profiler);
            return;
        }

        // The try sits outside the tight loop; after a failure the pass goes on with the next behaviour. A hook may grow
        // the list (a new array) and then disable a later behaviour, so the running flag is checked as well.
        var items = list.Items;
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                switch (kind)
                {
                    case UpdateKind:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            if (b != null && b.IsStarted && b.IsRunning)
                            {
                                b.OnUpdate();
                            }
                        }

                        break;
                    case LateKind:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            if (b != null && b.IsStarted && b.IsRunning)
                            {
                                b.OnLateUpdate();
                            }
                        }

                        break;
                    default:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            if (b != null && b.IsStarted && b.IsRunning)
                            {
                                b.OnPhysicsStep();
                            }
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                Component.LogHookError(items[i]!, kind == UpdateKind ? "OnUpdate" : kind == LateKind ? "OnLateUpdate" : "OnPhysicsStep", e);
                i++;
            }
        }

        list.Compact();
    }

    // The same pass, each hook counted for the stage its behaviour's type was given.
    private static void RunHooksProfiled(HookList list, int kind, FrameProfiler profiler)
    {
        var items = list.Items;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null || !b.IsStarted || !b.IsRunning)
            {
                continue;
            }

            var stage = profiler.StageOf(b.GetType());
            if (stage != ProfileStage.Other)
            {
                profiler.Enter(stage);
            }

            try
            {
                switch (kind)
                {
                    case UpdateKind:
                        b.OnUpdate();
                        break;
                    case LateKind:
                        b.OnLateUpdate();
                        break;
                    default:
                        b.OnPhysicsStep();
                        break;
                }
            }
            catch (Exception e)
            {
                Component.LogHookError(b, kind == UpdateKind ? "OnUpdate" : kind == LateKind ? "OnLateUpdate" : "OnPhysicsStep", e);
            }
            finally
            {
                if (stage != ProfileStage.Other)
                {
                    profiler.Exit();
                }
            }
        }

        list.Compact();
    }

    private void RunStarts()
    {
        // OnStart may enable further behaviours; they start in this same pass, before their first OnUpdate.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.IsRunning && !b.IsStarted)
            {
                b.IsStarted = true;
                Component.SafeCall(b, "OnStart", static c => ((Behaviour)c).OnStart());
            }
        }

        _startQueue.Clear();
    }

    private void RunSystems(FrameStage stage)
    {
        var systems = _systems[(int)stage];
        for (var i = 0; i < systems.Length; i++)
        {
            try
            {
                systems[i].RunStage(stage);
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed at the {stage} stage: {e}");
            }
        }
    }

    private readonly ClippingRenderer _clipping = new();

    private void Draw(FrameProfiler? profiler, RecordedFrame? recording)
    {
        profiler?.Enter(ProfileStage.Draw);
        RunSystems(FrameStage.BeforeDraw);
        var drawList = _drawOrder.Current;
        var backend = _engine.Backend;
        IRenderer target;
        if (recording is null)
        {
            backend.BeginDraw(_engine.ClearColor);
            target = backend.Renderer;
        }
        else
        {
            recording.Begin(_engine.ClearColor);
            target = recording;
        }

        var renderer = profiler is null ? target : profiler.Counting(target);
        for (var i = 0; i < drawList.Count; i++)
        {
            var d = drawList[i];
            if (!d.IsRunning)
            {
                continue;
            }

            try
            {
                d.Draw(d.Clip is { } clip ? _clipping.Over(renderer, clip) : renderer);
            }
            catch (Exception e)
            {
                Component.LogHookError(d, "Draw", e);
            }
        }

        RunSystems(FrameStage.AfterDraw);
        profiler?.Exit();
        if (recording is null)
        {
            profiler?.Enter(ProfileStage.Present);
            backend.EndDraw();
            profiler?.Exit();
        }
    }
}
