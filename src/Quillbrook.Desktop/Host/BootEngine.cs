using System.Diagnostics;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.Timing;
using Quillbrook.Shell;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Host;

/// <summary>Makes the engine a run needs and starts the shell's boot scene on it.</summary>
public static class BootEngine
{
    /// <summary>The boot scene among the built-in resources (assets/Scenes/Boot.scene.json).</summary>
    public const string BootSceneName = "Boot";

    /// <summary>
    /// A headless engine (painting pixels only when a screenshot is wanted) or one with a window. A window that
    /// cannot open throws <see cref="InvalidOperationException"/> or <see cref="DllNotFoundException"/>.
    /// </summary>
    public static GameEngine Create(bool headless, string dataDir, bool paintPixels = false)
    {
        if (headless)
        {
            return Create(new HeadlessBackend(paintPixels), dataDir);
        }

        AudioSystem.OpenDeviceEarly();
        return Create(new RaylibBackend(), dataDir);
    }

    /// <summary>
    /// The engine on a window backend whose display was checked but whose window is not open yet
    /// (<see cref="RaylibBackend.Unopened"/>): made on the boot thread while the frames' thread opens the window.
    /// </summary>
    public static GameEngine CreateBeforeTheWindow(RaylibBackend window, string dataDir)
    {
        AudioSystem.OpenDeviceEarly();
        return Create(window, dataDir);
    }

    private static GameEngine Create(Quillbrook.Engine.Loop.IPlatformBackend backend, string dataDir)
    {
        DeviceInfo.DataDirectory = dataDir;
        DeviceInfo.EnsureDataDirectory();
        var engine = GameEngine.Create(backend);

        // Usually done already by the prefetch; needed before the boot scene is read.
        ShellComponentTypes.Register();
        return engine;
    }

    /// <summary>
    /// Decodes the boot scene's pictures, builds its window templates, reads the built-in font and warms the script
    /// surface on the thread pool, so that the work overlaps the launch record and the window opening. Only warms
    /// caches; the run waits for it before the shell starts, so nothing here races with the shell. A failure here
    /// is left for the real use to meet and report (a missing font, a missing native library).
    /// </summary>
    public static Task Prefetch() => Task.WhenAll(Task.Run(() => Warm(WarmBootScene)), Task.Run(() => Warm(WarmScripts)));

    /// <summary>
    /// The warm-up of a boot compiled ahead of time, one part after the other on the calling thread: a window run
    /// does it on its boot thread, beside the opening window, where more threads slowed the window itself (they
    /// contend with its loading of the graphics libraries for the process's memory map). The boot scene's pictures,
    /// templates and font. Not the cipher: the package's scripts warm it when they name it, as they are copied out
    /// (<see cref="Quillbrook.Shell.Services.MyTools.WarmUpCipherFor"/>), so a run that never calls it does not load
    /// the cipher library. Not the
    /// throwaway Lua state or the in-memory bundle: there is no code to compile, and the boot that follows on the
    /// same thread makes the real state and reads the real bundles itself, so warming them would do it twice
    /// (measured: the first frame 5–7 ms later with them).
    /// </summary>
    public static void PrefetchHere()
    {
        Warm(() => WarmBootScene(parallel: false));
    }

    private static void WarmBootScene() => WarmBootScene(parallel: true);

    private static void WarmBootScene(bool parallel)
    {
        // The window templates name the shell's component types.
        ShellComponentTypes.Register();
        BuiltinResources.PrefetchScene("Scenes/" + BootSceneName, parallel);
        _ = FontAsset.Default;
    }

    private static void WarmScripts()
    {
        LuaSvc.WarmUp();
        Bundle.WarmUp();
    }

    private static void Warm(Action work)
    {
        try
        {
            work();
        }
        catch (Exception)
        {
            // Only warming: the shell's own use of the same part reports the fault where it belongs.
        }
    }

    /// <summary>One frame of a run: the host sends the answers that are due, then the engine runs the frame (which delivers them).</summary>
    public static void Frame(GameEngine engine, DesktopHost host, double seconds)
    {
        host.OnFrame();
        engine.Step(seconds);
    }

    /// <summary>
    /// Loads the boot scene before the first frame: the engine creates its root, whose creation boots the shell.
    /// A boot scene that cannot be loaded is a broken installation and throws.
    /// </summary>
    public static void LoadBootScene(GameEngine engine)
    {
        var load = engine.Scenes.LoadNow(BootSceneName, TimeSpan.FromSeconds(30));
        if (load.Error is not null)
        {
            throw new InvalidOperationException("the boot scene cannot be loaded: " + load.Error);
        }
    }

    /// <summary>
    /// Waits for the next frame and returns its length. A window keeps its own pace; a headless run keeps pace
    /// with the wall clock too, because the network and HTTP on the other side run in real time.
    /// </summary>
    public static double WaitForFrame(GameEngine engine, Stopwatch clock, ref double last)
    {
        var step = engine.Backend.WaitForNextFrame(engine.Time.TargetFrameRate);
        if (engine.Backend is HeadlessBackend)
        {
            var due = last + step;
            WaitUntil(clock, due);

            last = Math.Max(due, clock.Elapsed.TotalSeconds - step);
            return step;
        }

        return Math.Min(step, 0.25);
    }

    // The system's plain sleep overshoots by a millisecond or more on a busy machine, which makes frames (and the
    // messages handled at their start) late; the precise sleep wakes on time without spinning.
    private static void WaitUntil(Stopwatch clock, double due)
    {
        var ahead = due - clock.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            PreciseSleep.Until(Stopwatch.GetTimestamp() + (long)(ahead * Stopwatch.Frequency));
        }
    }

    /// <summary>Writes what the last frame drew to a PNG file.</summary>
    public static void Screenshot(GameEngine engine, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        engine.Backend.CaptureFrame().SavePng(path);
    }
}
