/*
 * Starts the app as child processes and compares what a window run prints, draws and reports with
 * what a --headless run does; the debugger and profiler tests run the window alone. A test writes
 * a small package under _dir, then launches it through Run or RunUntilSignalled, which return the
 * exit code, the error text and the parsed result file. Scripts speak through lines marked
 * "order:", and screenshots are compared through Difference. The runs of a test share one data
 * directory and reuse one result path, so they must follow one another and not overlap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Assets;
using Quillbrook.Shell.Scripting;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>
/// A window run gives its first two frames a head start: the boot thread runs the first frame and the second up to
/// its routines (the package's main script) while the window opens, and the window's thread shows the first frame
/// and finishes the second. What a script sees, what each frame shows and how a run ends must stay what a headless
/// run gives: real child runs, each beside its headless twin.
/// </summary>
public sealed class WindowFrameOrderTests : IDisposable
{
    // What a script can see of the frames: the clock at the main script, the beats of the frames after it.
    private const string Observer = """
        Main = {}
        print(string.format("order: main frame=%d dt=%.4f unscaled=%.4f t=%.4f", Time.frameCount, Time.deltaTime, Time.unscaledDeltaTime, Time.time))
        local beats = 0
        UpdateBeat:Add(function()
            beats = beats + 1
            if beats <= 2 then print("order: update frame=" .. Time.frameCount .. " beat=" .. beats) end
        end)
        LateUpdateBeat:Add(function()
            if beats <= 2 then print("order: late update frame=" .. Time.frameCount) end
        end)
        function OnApplicationQuit() print("order: quit at frame " .. Time.frameCount) end
        """;

    /// <summary>
    /// xunit makes a new instance of the class for each test, so each test has a directory of its
    /// own and Dispose removes it with everything the runs left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-frame-order-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_script_sees_the_frames_and_the_clock_of_a_headless_run_and_frame_limits_hold()
    {
        var package = TestPackage.Write(Path.Combine(_dir, "observer"), 1001, Observer);
        // The limits stand for three cases: 1 ends before the main script, 2 ends on the frame
        // that runs it, and 4 goes on into later frames.
        foreach (var frames in new[] { 1, 2, 4 })
        {
            var window = Run(package, ["--frames", frames.ToString()], headless: false);
            var headless = Run(package, ["--frames", frames.ToString()], headless: true);
            Assert.True(window.Code == 0, $"--frames {frames}: exit {window.Code}\n{window.Error}");
            Assert.Equal(headless.Code, window.Code);
            // The whole lists are compared, so the order of the printed lines counts as well as
            // their text.
            Assert.Equal(headless.Seen, window.Seen);
            Assert.Equal(frames, (int)window.Result["frames"]!);
            Assert.Equal("frames", (string)window.Result["stopReason"]!);
            Assert.True(JsonNode.DeepEquals(headless.Result["gameStatuses"], window.Result["gameStatuses"]), window.Result.ToJsonString());

            // One frame: the main script, which runs in the second, never ran.
            Assert.Equal(frames >= 2 ? 1 : 0, window.Seen.Count(l => l.StartsWith("order: main frame=2 dt=0.0167", StringComparison.Ordinal)));
            // The main script defines OnApplicationQuit, so a run of one frame has no handler that
            // could print this line.
            Assert.Equal(frames >= 2 ? 1 : 0, window.Seen.Count(l => l.StartsWith("order: quit", StringComparison.Ordinal)));
        }
    }

    [WindowFact]
    public void The_first_two_frames_show_what_a_headless_run_draws_at_them()
    {
        // The solo sample: its first frame is the shell's loading window, its second the package's scene with the
        // title its main script set.
        var package = Path.Combine(_dir, "solo") + "/";
        PackageBuilder.Build(Path.Combine(AppContext.BaseDirectory, "samples", "solo-minimal"), package);
        var shots = new Dictionary<(int, bool), Texture>();
        foreach (var frame in new[] { 1, 2 })
        {
            foreach (var headless in new[] { false, true })
            {
                var shot = Path.Combine(_dir, $"frame{frame}-{(headless ? "headless" : "window")}.png");
                // The run lasts three frames whichever frame is captured, so the four runs differ
                // only in the captured frame, the file name and the window.
                var run = Run(package, ["--frames", "3", "--screenshot", shot, "--screenshot-frame", frame.ToString()], headless);
                Assert.True(run.Code == 0, run.Error);
                shots[(frame, headless)] = Texture.Load(shot);
            }
        }

        // The distance between the two headless frames sets the scale, so no fixed tolerance is
        // needed: if they are 80 apart, a window frame must lie less than 10 from its twin. Were
        // the two frames alike, apart would be 0 and the check below would fail rather than pass
        // without proving anything.
        var apart = Difference(shots[(1, true)], shots[(2, true)]);
        foreach (var frame in new[] { 1, 2 })
        {
            var same = Difference(shots[(frame, false)], shots[(frame, true)]);
            // 3 - frame turns 1 into 2 and 2 into 1. Being nearer to its own twin than to the
            // other frame shows that the window did not swap the frames or show one twice.
            var other = Difference(shots[(frame, false)], shots[(3 - frame, true)]);
            Assert.True(same * 8 < apart && same < other, $"frame {frame} in the window: {same:0.0} from the headless frame {frame}, {other:0.0} from the other (frames apart: {apart:0.0})");
        }
    }

    [WindowFact]
    public void A_termination_signal_during_the_main_script_stops_it_as_headless()
    {
        // The script prints before it enters the endless loop, because RunUntilSignalled waits for
        // that line before it sends the signal.
        var package = TestPackage.Write(Path.Combine(_dir, "spin"), 1001, "Main = {}\nprint('order: spinning')\nwhile true do end\n");
        // The script limit of 60000 ms is far longer than the 10 seconds RunUntilSignalled grants
        // after the signal, so it is the signal, not the limit, that has to end the loop in time.
        string[] options = ["--set", "ScriptTimeLimitMs=60000"];
        var window = RunUntilSignalled(package, options, headless: false);
        var headless = RunUntilSignalled(package, options, headless: true);
        Assert.True(window.Code == headless.Code, $"exit {window.Code} in the window, {headless.Code} headless\n{window.Error}");
        // Only these fields are compared, not the whole result. DeepEquals takes two nulls as
        // equal, so a field absent from both results passes.
        foreach (var field in new[] { "finished", "stopReason", "gameRunErrors", "gameStatuses" })
        {
            Assert.True(
                JsonNode.DeepEquals(window.Result[field], headless.Result[field]),
                $"{field} is {window.Result[field]?.ToJsonString()} in the window, {headless.Result[field]?.ToJsonString()} headless\n{window.Error}");
        }

        // Heard by the run's handler, not the system's default end (143): the script is stopped and the run ends
        // through the shell, as in a later frame.
        Assert.NotEqual(143, window.Code);
        Assert.Contains("script stopped: the run is ending", window.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void With_debug_wait_the_main_script_waits_for_the_debugger_in_a_window()
    {
        var package = TestPackage.Write(Path.Combine(_dir, "debugged"), 1001, Observer);
        // The port is chosen before the child starts, since both its command line and the debugger
        // client below need the same number.
        var port = LoopbackPort.Free();
        var resultFile = Path.Combine(_dir, "debug-result.json");
        var start = QuillbrookProcess.StartInfo(
            "run", "--frames", "4", "--data-dir", Path.Combine(_dir, "data"), "--result-file", resultFile, "--launch", Launch(package),
            "--debug-port", port.ToString(), "--debug-wait");
        start.Environment["DISPLAY"] = XvfbDisplay.Display;
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Output lines arrive on another thread while the test reads the list, and List is not
            // made for that, so both sides take this lock.
            lock (lines)
            {
                // A null Data marks the end of the output, not an empty line.
                if (e.Data is not null)
                {
                    lines.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        // Standard error is drained in the background: if nobody read it, a full pipe would block
        // the child while the test waits for it to end.
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            using (var c = DapClient.Connect(port, TimeSpan.FromSeconds(60)))
            {
                // Gives a script that did not wait for the debugger time to print, so that the
                // missing line means something.
                Thread.Sleep(300);
                lock (lines)
                {
                    Assert.DoesNotContain(lines, l => l.Contains("order: main", StringComparison.Ordinal));
                }

                // The run may go on from here. The client stays connected until the process has
                // ended, so a disconnect plays no part in releasing the script.
                c.Start();
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end");
            }

            // The wait with a time-out may return before the last redirected lines were handled;
            // this one, without a limit, also waits for the end of the output, so the list is
            // complete when it is searched below.
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {error.Result}");
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("order: main frame=2 ", StringComparison.Ordinal));
            }

            Assert.Equal(4, (int)JsonNode.Parse(File.ReadAllText(resultFile))!["frames"]!);
        }
        finally
        {
            // Reached with a live process only when a check or a wait above failed; the child must
            // not outlive the test and keep using the directory that Dispose deletes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    [WindowFact]
    public void With_the_development_tools_the_error_overlay_shows_in_a_window_as_headless()
    {
        var package = TestPackage.Write(Path.Combine(_dir, "raising"), 1001, "Main = {}\nerror('boom at boot')\n");
        var shots = new Dictionary<string, Texture>();
        var results = new Dictionary<string, (int Code, JsonNode Result)>();
        // The third run has a window but no --dev. It gives the picture without the overlay,
        // against which the other two are measured.
        foreach (var (name, dev, headless) in new[] { ("window", true, false), ("headless", true, true), ("window without --dev", false, false) })
        {
            var shot = Path.Combine(_dir, name.Replace(' ', '-') + ".png");
            string[] options = ["--frames", "4", "--screenshot", shot, "--screenshot-frame", "4"];
            var run = Run(package, dev ? [.. options, "--dev"] : options, headless);
            results[name] = (run.Code, run.Result);
            shots[name] = Texture.Load(shot);
        }

        Assert.Equal(results["headless"].Code, results["window"].Code);
        foreach (var field in new[] { "finished", "stopReason", "gameRunErrors", "gameStatuses" })
        {
            Assert.True(JsonNode.DeepEquals(results["window"].Result[field], results["headless"].Result[field]), field);
        }

        var same = Difference(shots["window"], shots["headless"]);
        // If the window failed to draw its overlay, this distance would be close to 0 and the
        // check below would fail, even if the headless picture had none either.
        var without = Difference(shots["window"], shots["window without --dev"]);
        Assert.True(same * 8 < without, $"the window's overlay: {same:0.0} from the headless one, {without:0.0} from the window without it");
    }

    [WindowFact]
    public void A_profiled_window_run_profiles_every_frame_it_shows()
    {
        var package = TestPackage.Write(Path.Combine(_dir, "profiled"), 1001, Observer);
        var trace = Path.Combine(_dir, "trace.json");
        var run = Run(package, ["--frames", "4", "--profile", trace], headless: false);
        Assert.True(run.Code == 0, run.Error);
        // In the trace event format a "B" event opens a slice. Counting only those counts a slice
        // once and leaves out the event that closes it.
        var slices = JsonNode.Parse(File.ReadAllText(trace))!["traceEvents"]!.AsArray()
            .Where(e => (string?)e!["ph"] == "B").Select(e => (string)e!["name"]!).ToList();

        // Each frame is whole on the window's thread: its draw and its present, the main script's frame too.
        Assert.Equal(4, slices.Count(n => n == "frame"));
        Assert.Equal(4, slices.Count(n => n == "present"));
        // Shows that the main script did run in the second of the counted frames, so the four
        // slices include its frame.
        Assert.Contains(run.Seen, l => l.StartsWith("order: main frame=2 ", StringComparison.Ordinal));
    }

    private (int Code, string Error, List<string> Seen, JsonNode Result) Run(string package, string[] options, bool headless)
    {
        var resultFile = Path.Combine(_dir, "result.json");
        // Each call uses the same path. Without the delete, a run that wrote nothing would pass
        // off the previous run's result as its own; deleting a missing file does nothing.
        File.Delete(resultFile);
        string[] args = ["run", "--data-dir", Path.Combine(_dir, "data"), "--result-file", resultFile, "--launch", Launch(package), .. options];
        var (code, output, error) = QuillbrookProcess.Run(headless ? [.. args, "--headless"] : args);
        // Only the file is required here. The exit code is handed back unchecked, since the
        // callers decide which code they expect.
        Assert.True(File.Exists(resultFile), $"no result file (exit {code}): {error}");
        // Drops whatever stands before the mark, so that a log prefix cannot make two runs differ:
        // "[x] order: quit at frame 2" becomes "order: quit at frame 2".
        var seen = output.Split('\n').Where(l => l.Contains("order:", StringComparison.Ordinal)).Select(l => l[l.IndexOf("order:", StringComparison.Ordinal)..].Trim()).ToList();
        return (code, error, seen, JsonNode.Parse(File.ReadAllText(resultFile))!);
    }

    // Runs until the main script says it spins, then sends SIGTERM.
    private (int Code, string Error, JsonNode Result) RunUntilSignalled(string package, string[] options, bool headless)
    {
        var resultFile = Path.Combine(_dir, "signal-result.json");
        File.Delete(resultFile);
        string[] args = ["run", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--result-file", resultFile, "--launch", Launch(package), .. options];
        var start = QuillbrookProcess.StartInfo(headless ? [.. args, "--headless"] : args);
        start.Environment["DISPLAY"] = XvfbDisplay.Display;
        using var process = Process.Start(start)!;
        // Set by the output handler on its own thread and awaited by the test. The handler is
        // attached before reading begins, so the line cannot be missed.
        var spinning = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // At the end of the output Data is null; the comparison with true then gives false and
            // the event stays unset.
            if (e.Data?.Contains("order: spinning", StringComparison.Ordinal) == true)
            {
                spinning.Set();
            }
        };
        process.BeginOutputReadLine();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(spinning.Wait(TimeSpan.FromSeconds(60)), "the main script never ran");
            // 15 is SIGTERM, and kill returns 0 when the signal was sent.
            Assert.Equal(0, Kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the run did not end after SIGTERM");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.WaitForExit();
        Assert.True(File.Exists(resultFile), $"no result file (exit {process.ExitCode}): {error.Result}");
        return (process.ExitCode, error.Result, JsonNode.Parse(File.ReadAllText(resultFile))!);
    }

    // Mean difference of the two pictures' colours (0–765 a pixel) over a grid across the whole canvas.
    private static double Difference(Texture a, Texture b)
    {
        // The same coordinates are read from both pictures, so their sizes have to agree.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var sum = 0.0;
        var n = 0;
        // Takes every tenth pixel from 5 on: a canvas of 100 by 50 gives 10 × 5 = 50 samples. A
        // side of 5 pixels or fewer gives none, and 0.0 / 0 is then NaN, which fails the callers'
        // "less than" checks.
        for (var y = 5; y < a.Height; y += 10)
        {
            for (var x = 5; x < a.Width; x += 10)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>
    /// Building the text through JsonObject escapes characters in the path that would otherwise
    /// break the JSON.
    /// </summary>
    private static string Launch(string package) => new JsonObject { ["gameAssetsPath"] = package }.ToJsonString();

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so a signal the run can
    /// hear needs the C library's own call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
