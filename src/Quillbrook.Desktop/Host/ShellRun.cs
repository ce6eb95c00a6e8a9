using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quillbrook.App.Dev;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Loop;
using Quillbrook.Shell;
using Quillbrook.Shell.Dev;

namespace Quillbrook.App.Host;

/// <summary>
/// One run of the shell under the desktop host: settings, host profile and launch record, then the boot
/// scene's frames until the shell finishes the activity, a limit is reached or the window closes.
/// </summary>
public static class ShellRun
{
    /// <summary>Exit code of a run whose shell reported an error to the host.</summary>
    public const int ReportedError = 1;

    /// <summary>Exit code of a run that could not start (bad options, settings, profile or launch file).</summary>
    public const int UsageError = 2;

    /// <summary>Runs the shell; returns the process exit code.</summary>
    public static int Execute(RunOptions options, TextWriter error)
    {
        RunResult result;
        using var report = new RunEndReport(options.Verb);
        using var memory = MemoryTrace.StartIfAsked(error);
        try
        {
            CheckOptions(options);

            var dataDir = options.DataDir ?? Commands.SettingsOptions.DefaultDataDirectory();
            result = options.Headless ? RunHeadless(options, dataDir, report) : RunInWindow(options, dataDir, report);
        }
        catch (Exception e) when (e is SettingsException or HostProfileException or RunOptionsException
                                      or InvalidOperationException or DllNotFoundException)
        {
            // Bad options, settings, profile or launch file; no window could open; or the installation's boot scene is broken.
            error.WriteLine(options.Verb + ": " + SecretMask.Apply(e.Message));
            WriteResult(new RunResult { StopReason = "error", GameRunErrors = [e.Message] }, options, error);
            return UsageError;
        }

        error.Write(SecretMask.Apply(report.Describe(result, options.Seconds)));
        if (!WriteResult(result, options, error))
        {
            return UsageError;
        }

        return result.GameRunErrors.Count > 0 ? ReportedError : 0;
    }

    // A result file that cannot be written is reported; the run itself is over by then.
    private static bool WriteResult(RunResult result, RunOptions options, TextWriter error)
    {
        if (options.ResultFile is null)
        {
            return true;
        }

        try
        {
            result.Write(options.ResultFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{options.Verb}: cannot write the result file {options.ResultFile}: {e.Message}");
            return false;
        }
    }

    private static void TakeScreenshot(GameEngine engine, string path)
    {
        try
        {
            BootEngine.Screenshot(engine, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"quillbrook run: no screenshot written to {path}: {e.Message}");
        }
    }

    private static void CheckOptions(RunOptions options)
    {
        if ((options.Launch is null) == (options.LaunchFile is null))
        {
            throw new RunOptionsException("give the launch record with exactly one of --launch JSON or --launch-file F");
        }

        if (options.Frames < 0 || options.Seconds < 0 || options.ScreenshotFrame < 0)
        {
            throw new RunOptionsException("--frames, --seconds and --screenshot-frame must not be negative");
        }

        if (options.Frames > 0 && options.Seconds > 0)
        {
            throw new RunOptionsException("give at most one of --frames and --seconds");
        }

        if (options.DebugPort is < 0 or > 65535)
        {
            throw new RunOptionsException("--debug-port must be a TCP port from 0 to 65535");
        }

        if (options.DebugWait && options.DebugPort is null)
        {
            throw new RunOptionsException("--debug-wait needs --debug-port");
        }
    }

    private static Prepared Prepare(RunOptions options, string dataDir)
    {
        var settings = ShellSettings.Load(dataDir, options.Settings);
        BootTrace.Mark("settings");
        var profile = options.HostProfile is null ? HostProfile.Development(settings) : HostProfile.Load(options.HostProfile);
        if (options.Debug)
        {
            profile.Debug = true;
        }

        BootTrace.Mark("host profile");

        string launch;
        if (options.LaunchFile is not null)
        {
            try
            {
                launch = File.ReadAllText(options.LaunchFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RunOptionsException($"launch file {options.LaunchFile}: {e.Message}");
            }
        }
        else
        {
            launch = options.Launch!;
        }

        var signed = LaunchSigner.Sign(launch, profile, settings.SignSecret);
        BootTrace.Mark("launch record signed");
        return new Prepared(settings, profile, signed);
    }

    private static RunResult RunHeadless(RunOptions options, string dataDir, RunEndReport report)
    {
        // One thread, no warm-up: no window opens beside the start-up, so spreading it over the thread pool would
        // only compile code the run may not use and hold more threads' C heaps (a headless battle's peak RSS).
        using var engine = BootEngine.Create(headless: true, dataDir, paintPixels: options.Screenshot is not null);
        BootTrace.Mark("engine created");
        var prepared = Prepare(options, dataDir);
        var host = Boot(engine, prepared, report);
        return Frames(new FrameRun(engine, host, options), ahead: null);
    }

    // The shell boots on a thread of its own while this one opens the window, which takes most of the start-up and
    // needs nothing of the shell: settings, host profile and launch record, the warm-up, the boot scene with the
    // shell's boot and the package's first load, then the first frame and the second up to its routines (which run
    // the package's main script) are done before the window is, with no call into the window: the first frame's
    // draw is recorded and shown once the window is open, then the second frame is finished. The engine, the
    // scripts' state and the host pass to this thread when the boot has ended (the task's end orders the two), and
    // only this thread runs frames after that. A boot that fails is reported once the window is open, as before; a
    // window that cannot open waits for the boot to end before the engine goes.
    private static RunResult RunInWindow(RunOptions options, string dataDir, RunEndReport report)
    {
        // Compiled ahead of time the warm-up is short and one thread keeps out of the window's way; compiled at
        // run time most of it is compiling code, which the thread pool shares out as before.
        var spread = RuntimeFeature.IsDynamicCodeCompiled;
        // The start-up's picture decodes reuse their buffers instead of mapping fresh ones beside the opening window;
        // the boot gives back what they held when it ends, before the window has loaded its own.
        var startUp = NativeHeap.KeepLargeBlocksForStartUp();
        var warming = spread ? BootEngine.Prefetch() : null;
        var preparing = spread ? Task.Run(() => Prepare(options, dataDir)) : null;
        // Only the display check comes first: the window starts opening as soon as it can.
        RaylibBackend window;
        try
        {
            window = RaylibBackend.Unopened();
        }
        catch (Exception)
        {
            startUp.Dispose();
            throw;
        }

        GameEngine? engine = null;
        FrameRun? run = null;
        try
        {
            var ahead = BootBesideTheWindow(window, options, dataDir, report, warming, preparing, startUp, made => engine = made, started => run = started);
            return Frames(run!, ahead);
        }
        finally
        {
            // Given back here too when the boot or the window failed after the handler started.
            run?.Quit?.Dispose();

            // The engine releases the window with it; a boot that failed before making one leaves the window's.
            if (engine is not null)
            {
                engine.Dispose();
            }
            else
            {
                window.Dispose();
            }
        }
    }

    // Runs that keep every frame on the window's thread, in the order of a run without a head start: the debugger
    // stops scripts and shows the window while it waits, the development tools and the profile start with the
    // frames, and a launcher's per-frame callback sees each frame's end before the next one begins.
    private static bool MayRunAhead(RunOptions options) =>
        !options.Dev && options.DebugPort is null && options.ProfileFile is null && options.AfterFrame is null;

    private static HeadStart? BootBesideTheWindow(
        RaylibBackend window, RunOptions options, string dataDir, RunEndReport report, Task? warming, Task<Prepared>? preparing,
        IDisposable startUp, Action<GameEngine> made, Action<FrameRun> started)
    {
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var booting = Task.Factory.StartNew(
            () =>
            {
                try
                {
                    var engine = BootEngine.CreateBeforeTheWindow(window, dataDir);
                    BootTrace.Mark("engine created");
                    made(engine);
                    var prepared = preparing?.GetAwaiter().GetResult() ?? Prepare(options, dataDir);
                    if (warming is null)
                    {
                        BootEngine.PrefetchHere();
                    }
                    else
                    {
                        warming.Wait();
                    }

                    var host = Boot(engine, prepared, report);
                    var run = new FrameRun(engine, host, options);
                    started(run);
                    if (MayRunAhead(options))
                    {
                        return RunAhead(run, windowOpen.Task);
                    }

                    engine.Loop.PrepareDraw();
                    BootTrace.Mark("first draw prepared");
                    return null;
                }
                finally
                {
                    // The boot thread's work ends here, with the head start's frames when it runs them.
                    startUp.Dispose();
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        try
        {
            window.Open();
        }
        catch (Exception)
        {
            windowOpen.TrySetResult();
            ((IAsyncResult)booting).AsyncWaitHandle.WaitOne();
            throw;
        }

        windowOpen.TrySetResult();

        var ahead = booting.GetAwaiter().GetResult();
        BootTrace.Mark("boot joined");
        Quillbrook.Shell.Net.NetSvc.Instance?.AdoptCurrentThread();
        return ahead;
    }

    // On the boot thread, before the window shows anything: frame 1 whole, its draw recorded, and frame 2 up to its
    // routines, where the package's main script runs. The quit signal is heard from here on, so a signal during the
    // main script is a quit as it is in a later frame. Each frame lasts one frame of the target rate, as in a headless
    // run: there is no window clock to read yet.
    private static HeadStart? RunAhead(FrameRun run, Task windowOpen)
    {
        var (engine, host) = (run.Engine, run.Host);
        run.Note();
        run.ListenForQuit();

        // This thread runs the frames until the window's thread takes them over.
        Quillbrook.Shell.Net.NetSvc.Instance?.AdoptCurrentThread();
        if (run.ShouldStop(checkWindow: false))
        {
            return null;
        }

        // In the order before, the first frame came once the window was open, and the package's bundle reads had
        // that time to end: they have it here too, so the main script comes in the same frame as then (the second).
        var reads = Quillbrook.Shell.Scripting.LoadSvc.Instance?.BundleReads;
        if (reads is { IsCompleted: false })
        {
            Task.WaitAny(reads, windowOpen);
            BootTrace.Mark("bundle reads waited for");
        }

        var first = new RecordedFrame();
        var dt = AheadFrameLength(engine);
        host.OnFrame();
        engine.Loop.RunFrameAhead(dt, first);
        run.Ran(dt, trace: false);
        BootTrace.Mark("first frame recorded");
        if (run.ShouldStop(checkWindow: false))
        {
            return new HeadStart(first, 0);
        }

        dt = AheadFrameLength(engine);
        host.OnFrame();
        engine.Loop.BeginFrameAhead(dt);
        BootTrace.Mark("second frame ran to its routines");
        return new HeadStart(first, dt);
    }

    private static double AheadFrameLength(GameEngine engine) =>
        1.0 / (engine.Time.TargetFrameRate > 0 ? engine.Time.TargetFrameRate : 60);

    private static DesktopHost Boot(GameEngine engine, Prepared prepared, RunEndReport report)
    {
        report.Launch = prepared.DataString;
        ShellSettings.Current = prepared.Settings;
        GameRoot.androidPackageName = prepared.Settings.HostPackageId;
        var bridge = new HostBridge();
        HostBridge.Current = bridge;
        var host = new DesktopHost(prepared.Profile, prepared.DataString, prepared.Settings.HostPackageId);
        host.Attach(bridge);
        BootEngine.LoadBootScene(engine);
        BootTrace.Mark("boot scene started");
        return host;
    }

    private static RunResult Frames(FrameRun run, HeadStart? ahead)
    {
        var (engine, host, options) = (run.Engine, run.Host, run.Options);
        {
            using var dev = options.Dev ? DevSession.Start(engine, options.DevSource, options.Headless ? null : DevClipboard.Set) : null;
            if (run.Quit is null)
            {
                run.Note();
            }

            var clock = Stopwatch.StartNew();
            var last = 0.0;
            using var quit = run.Quit ?? run.ListenForQuit();
            using var tools = DevTools.Start(engine, options, () => !quit.Requested);
            if (ahead is not null)
            {
                ShowHeadStart(run, ahead);
            }

            while (!run.ShouldStop(checkWindow: true))
            {
                var dt = BootEngine.WaitForFrame(engine, clock, ref last);
                BootEngine.Frame(engine, host, dt);
                run.Ran(dt, trace: true);
                run.Shown();
            }

            if (options.Screenshot is not null && (options.ScreenshotFrame == 0 || options.ScreenshotFrame > run.Count))
            {
                TakeScreenshot(engine, options.Screenshot);
            }

            // The activity is gone or the window closed: the app quits and its behaviours are told.
            engine.Quit();
        }

        return new RunResult
        {
            Finished = host.Finished,
            StopReason = host.Finished ? "finished" : run.Stop,
            GameRunErrors = host.GameRunErrors,
            GameOverWithResult = host.GameOverResult,
            GameStatuses = run.Statuses,
            Frames = run.Count,
            Calls = host.Calls,
        };
    }

    // The window's part of the head start: the recorded first frame shown, then the second frame finished.
    private static void ShowHeadStart(FrameRun run, HeadStart ahead)
    {
        var engine = run.Engine;

        // As the loop's first wait does: the frame rate applies from the first frame shown.
        engine.Backend.WaitForNextFrame(engine.Time.TargetFrameRate);
        ahead.First.Show(engine.Backend);
        BootTrace.Mark("frame 1");
        run.Shown();
        if (ahead.SecondLength > 0)
        {
            engine.Loop.FinishFrame();
            run.Ran(ahead.SecondLength, trace: true);
            run.Shown();
        }
    }

    private sealed record Prepared(ShellSettings Settings, HostProfile Profile, string? DataString);

    // Frame 1 recorded ahead, and the length of frame 2 when it was begun ahead (0: it was not).
    private sealed record HeadStart(RecordedFrame First, double SecondLength);

    // The frames of one run: what ends them, their count and time, and the statuses seen at their ends.
    private sealed class FrameRun(GameEngine engine, DesktopHost host, RunOptions options)
    {
        private GameStatus? _lastStatus;
        private double _elapsed;

        public GameEngine Engine => engine;

        public DesktopHost Host => host;

        public RunOptions Options => options;

        public List<string> Statuses { get; } = [];

        public int Count { get; private set; }

        public string Stop { get; private set; } = "finished";

        public QuitSignal? Quit { get; private set; }

        public QuitSignal ListenForQuit()
        {
            Quit = QuitSignal.Listen();
            BootTrace.Mark("quit handler started");
            return Quit;
        }

        // Checked before each frame; the window's close button only where the window's thread asks.
        public bool ShouldStop(bool checkWindow)
        {
            if (host.Finished)
            {
                return true;
            }

            string? stop = null;
            if (Quit?.Requested == true)
            {
                stop = "signal";
            }
            else if (options.Frames > 0 && Count >= options.Frames)
            {
                stop = "frames";
            }
            else if (options.Seconds > 0 && _elapsed >= options.Seconds)
            {
                stop = "seconds";
            }
            else if (checkWindow && engine.Backend.CloseRequested)
            {
                stop = "window closed";
            }
            else if (engine.HasQuit)
            {
                // The shell quit the app itself (it had no activity to finish).
                stop = "app quit";
            }

            if (stop is null)
            {
                return false;
            }

            Stop = stop;
            return true;
        }

        // After a frame has run.
        public void Ran(double seconds, bool trace)
        {
            Count++;
            if (trace && Count <= 5)
            {
                BootTrace.Mark("frame " + Count);
            }

            _elapsed += seconds;
            Note();
        }

        // After a frame is on the screen.
        public void Shown()
        {
            options.AfterFrame?.Invoke(engine, Count);
            if (options.Screenshot is not null && options.ScreenshotFrame > 0 && Count == options.ScreenshotFrame)
            {
                TakeScreenshot(engine, options.Screenshot);
            }
        }

        // Called every frame: the status is compared as it is, and named (which allocates) only when it changes.
        public void Note()
        {
            var now = GameRoot.gameStatus;
            if (_lastStatus != now)
            {
                _lastStatus = now;
                Statuses.Add(now.ToString());
            }
        }
    }
}
