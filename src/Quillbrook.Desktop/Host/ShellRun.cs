using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quillbrook.App.Dev;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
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
        // Start-up work that does not depend on each other runs side by side: the boot scene's pictures and the
        // font are decoded while settings, host profile and launch record are read.
        var warming = BootEngine.Prefetch();
        var preparing = Task.Run(() => Prepare(options, dataDir));
        using var engine = BootEngine.Create(headless: true, dataDir, paintPixels: options.Screenshot is not null);
        BootTrace.Mark("engine created");
        var prepared = preparing.GetAwaiter().GetResult();
        warming.Wait();
        var host = Boot(engine, prepared, report);
        return Frames((engine, host), options);
    }

    // The shell boots on a thread of its own while this one opens the window, which takes most of the start-up and
    // needs nothing of the shell: settings, host profile and launch record, the warm-up, the boot scene with the
    // shell's boot and the package's first load, and the CPU side of the first frame's drawing are done when the
    // window is, so the first frame follows it at once. The boot touches neither the window nor its drawing
    // context. The engine, the scripts' state and the host pass to this thread when the boot has ended (the task's
    // end orders the two), and only this thread runs frames. A boot that fails is reported once the window is
    // open, as before; a window that cannot open waits for the boot to end before the engine goes.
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
        try
        {
            return Frames(BootBesideTheWindow(window, options, dataDir, report, warming, preparing, startUp, made => engine = made), options);
        }
        finally
        {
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

    private static (GameEngine Engine, DesktopHost Host) BootBesideTheWindow(
        RaylibBackend window, RunOptions options, string dataDir, RunEndReport report, Task? warming, Task<Prepared>? preparing, IDisposable startUp, Action<GameEngine> made)
    {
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
                    engine.Loop.PrepareDraw();
                    BootTrace.Mark("first draw prepared");
                    return (engine, host);
                }
                finally
                {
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
            ((IAsyncResult)booting).AsyncWaitHandle.WaitOne();
            throw;
        }

        var booted = booting.GetAwaiter().GetResult();
        BootTrace.Mark("boot joined");
        Quillbrook.Shell.Net.NetSvc.Instance?.AdoptCurrentThread();
        return booted;
    }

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

    private static RunResult Frames((GameEngine Engine, DesktopHost Host) booted, RunOptions options)
    {
        var (engine, host) = booted;
        var statuses = new List<string>();
        var frames = 0;
        var stop = "finished";
        {
            using var dev = options.Dev ? DevSession.Start(engine, options.DevSource, options.Headless ? null : DevClipboard.Set) : null;
            GameStatus? lastStatus = null;
            Note(statuses, ref lastStatus);
            var clock = Stopwatch.StartNew();
            var elapsed = 0.0;
            var last = 0.0;
            using var quit = QuitSignal.Listen();
            using var tools = DevTools.Start(engine, options, () => !quit.Requested);
            while (true)
            {
                if (host.Finished)
                {
                    break;
                }

                if (quit.Requested)
                {
                    stop = "signal";
                    break;
                }

                if (options.Frames > 0 && frames >= options.Frames)
                {
                    stop = "frames";
                    break;
                }

                if (options.Seconds > 0 && elapsed >= options.Seconds)
                {
                    stop = "seconds";
                    break;
                }

                if (engine.Backend.CloseRequested)
                {
                    stop = "window closed";
                    break;
                }

                if (engine.HasQuit)
                {
                    // The shell quit the app itself (it had no activity to finish).
                    stop = "app quit";
                    break;
                }

                var dt = BootEngine.WaitForFrame(engine, clock, ref last);
                BootEngine.Frame(engine, host, dt);
                frames++;
                if (frames <= 5)
                {
                    BootTrace.Mark("frame " + frames);
                }
                elapsed += dt;
                Note(statuses, ref lastStatus);
                options.AfterFrame?.Invoke(engine, frames);
                if (options.Screenshot is not null && options.ScreenshotFrame > 0 && frames == options.ScreenshotFrame)
                {
                    TakeScreenshot(engine, options.Screenshot);
                }
            }

            if (options.Screenshot is not null && (options.ScreenshotFrame == 0 || options.ScreenshotFrame > frames))
            {
                TakeScreenshot(engine, options.Screenshot);
            }

            // The activity is gone or the window closed: the app quits and its behaviours are told.
            engine.Quit();
        }

        return new RunResult
        {
            Finished = host.Finished,
            StopReason = host.Finished ? "finished" : stop,
            GameRunErrors = host.GameRunErrors,
            GameOverWithResult = host.GameOverResult,
            GameStatuses = statuses,
            Frames = frames,
            Calls = host.Calls,
        };
    }

    // Called every frame: the status is compared as it is, and named (which allocates) only when it changes.
    private static void Note(List<string> statuses, ref GameStatus? last)
    {
        var now = GameRoot.gameStatus;
        if (last != now)
        {
            last = now;
            statuses.Add(now.ToString());
        }
    }

    private sealed record Prepared(ShellSettings Settings, HostProfile Profile, string? DataString);
}
