using System.Diagnostics;
using System.Globalization;
using Quillbrook.App.Host;
using Quillbrook.Engine;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell;
using Quillbrook.Shell.Net;

namespace Quillbrook.Bench;

/// <summary>
/// Runs of the shell in a battle at the pace of a real run (60 frames a second on the wall clock), for what a tight
/// benchmark loop cannot show: which frames allocate, and how long a relayed score takes to reach the script.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Quillbrook.Bench -- shell-frames [--seconds 30] [--package samples/battle-bubbles] [--stages] [--trace FILE] [--spin] [--pin CPU]</c>
/// (<c>--stages</c>: the frame profiler's split of the quiet frames by stage, profiler on; <c>--trace</c> also writes its trace;
/// the floor, an empty headless engine, runs beside it in a child process, <c>frame-floor</c>);
/// <c>... -- shell-messages [--count 10000] [--rate 30]</c>.
/// </remarks>
public static class ShellRuns
{
    private const double FrameMs = 1000.0 / 60;

    /// <summary>Per-frame CPU time and allocation, split into frames that handled a received message and the others.</summary>
    /// <remarks>
    /// The floor runs beside it, in a child process started at the same time on the same CPUs: an empty headless
    /// engine paced the same way, so its frames start after the same sleep and meet the same machine.
    /// <c>--spin</c> waits for each frame by spinning instead of sleeping, to show what the sleep costs the next frame;
    /// <c>--pin CPU</c> keeps the frames' thread on one CPU (the run's other threads keep the CPUs they were given).
    /// </remarks>
    public static async Task<int> FramesAsync(string[] args)
    {
        var seconds = Arg(args, "--seconds", 30);
        var package = Array.IndexOf(args, "--package") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var spin = args.Contains("--spin");
        using var battle = await ShellBattle.StartAsync(packageSource: package);
        var trace = Array.IndexOf(args, "--trace") is var t and >= 0 && t + 1 < args.Length ? args[t + 1] : null;
        using var profiler = args.Contains("--stages") || trace is not null ? Quillbrook.Shell.Debug.ShellProfiling.Start(battle.Engine, trace) : null;
        var stages = new List<Quillbrook.Engine.Profiling.StageTimes>();
        var cycles = 0;
        var quiet = new List<Frame>();
        var busy = new List<Frame>();
        using var floor = StartFloor(seconds, spin);
        if (Arg(args, "--pin", -1) is var pin and >= 0)
        {
            LoadNative.PinTo(pin);
        }

        var floorOutput = floor.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds + 2)
        {
            var dt = Wait(battle.Engine, clock, ref last, spin);
            var handles = NetSvc.Instance is { } net && net.msgQue.Count > 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var cpu = LoadNative.ThreadCpuSeconds();
            var start = Stopwatch.GetTimestamp();
            battle.Frame(dt);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu = LoadNative.ThreadCpuSeconds() - cpu;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (clock.Elapsed.TotalSeconds >= 2)
            {
                (handles ? busy : quiet).Add(new Frame(ms, cpu * 1000, bytes));
                if (profiler is not null && !handles)
                {
                    stages.Add(profiler.Latest.StageMs);
                    cycles += profiler.Latest.GcCycles;
                }
            }
        }

        var statusAtEnd = GameRoot.gameStatus.ToString();
        var floorFrames = (await floorOutput).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => line.StartsWith("floor-frame ", StringComparison.Ordinal))
            .Select(line => line[12..].Split(' ')).Select(f => new Frame(double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture), 0)).ToList();
        await floor.WaitForExitAsync();
        Console.WriteLine(Load());
        Console.WriteLine($"state at the end: {statusAtEnd}; {quiet.Count + busy.Count} frames in {seconds} s after 2 s of warm-up{(spin ? ", spinning between frames" : "")}");
        Console.WriteLine("| frames | count | p50 ms | p99 ms | thread CPU p50 ms | thread CPU p99 ms | frames that allocate | bytes per frame (mean) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        Row("without a received message", quiet);
        Row("handling a received message", busy);
        Row("floor: empty headless engine, same pacing, beside it", floorFrames);
        if (floorFrames.Count > 0 && quiet.Count > 0)
        {
            Console.WriteLine($"quiet frames against the floor: p50 {Ratio(quiet, floorFrames, f => f.Ms, 0.5):F1}×, p99 {Ratio(quiet, floorFrames, f => f.Ms, 0.99):F1}×; "
                + $"thread CPU p50 {Ratio(quiet, floorFrames, f => f.CpuMs, 0.5):F1}×, p99 {Ratio(quiet, floorFrames, f => f.CpuMs, 0.99):F1}×");
        }

        Console.WriteLine($"quiet frames off the CPU for 50 µs or more of their wall-clock time: {quiet.Count(f => f.Ms - f.CpuMs >= 0.05)}");
        var allocating = quiet.Where(f => f.Bytes > 0).GroupBy(f => f.Bytes).OrderByDescending(g => g.Count()).Take(5);
        Console.WriteLine("allocating frames without a message, by size: " + string.Join(", ", allocating.Select(g => $"{g.Key} B × {g.Count()}")));
        if (profiler is not null)
        {
            StageRows(quiet, stages);
            Console.WriteLine($"Lua collection cycles finished in the quiet frames: {cycles} in {stages.Count} frames");
        }

        return 0;
    }

    /// <summary>The floor of <see cref="FramesAsync"/>: frames of an empty headless engine, paced as the battle's, one time per line.</summary>
    public static int FloorFrames(string[] args)
    {
        var seconds = Arg(args, "--seconds", 30);
        var spin = args.Contains("--spin");
        using var engine = GameEngine.CreateHeadless();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var times = new List<(double Ms, double CpuMs)>();
        while (clock.Elapsed.TotalSeconds < seconds + 2)
        {
            var dt = Wait(engine, clock, ref last, spin);
            var cpu = LoadNative.ThreadCpuSeconds();
            var start = Stopwatch.GetTimestamp();
            engine.Step(dt);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu = LoadNative.ThreadCpuSeconds() - cpu;
            if (clock.Elapsed.TotalSeconds >= 2)
            {
                times.Add((ms, cpu * 1000));
            }
        }

        Console.Out.Write(string.Concat(times.Select(f => string.Create(CultureInfo.InvariantCulture, $"floor-frame {f.Ms:F6} {f.CpuMs:F6}\n"))));
        return 0;
    }

    private static Process StartFloor(int seconds, bool spin)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ShellRuns).Assembly.Location);
        }

        foreach (var arg in (string[])["frame-floor", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), .. spin ? ["--spin"] : Array.Empty<string>()])
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    // The run's own wait for the next frame, or a spin to the same due time.
    private static double Wait(GameEngine engine, Stopwatch clock, ref double last, bool spin)
    {
        if (!spin)
        {
            return BootEngine.WaitForFrame(engine, clock, ref last);
        }

        var due = last + (FrameMs / 1000);
        while (clock.Elapsed.TotalSeconds < due)
        {
        }

        last = due;
        return FrameMs / 1000;
    }

    // Per stage: p50 and p99 over the quiet frames, and the mean in the slowest 1 % of them (what makes the p99).
    private static void StageRows(List<Frame> quiet, List<Quillbrook.Engine.Profiling.StageTimes> stages)
    {
        var slowest = Enumerable.Range(0, quiet.Count).OrderByDescending(i => quiet[i].Ms).Take(Math.Max(1, quiet.Count / 100)).ToList();
        Console.WriteLine("| stage (profiler on, quiet frames) | p50 ms | p99 ms | mean in the slowest 1 % ms |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (var stage = 0; stage < Quillbrook.Engine.Profiling.FrameProfiler.StageCount; stage++)
        {
            var ms = stages.Select(t => (double)t[stage]).Order().ToList();
            var name = Quillbrook.Engine.Profiling.FrameProfiler.NameOf((Quillbrook.Engine.Profiling.ProfileStage)stage);
            Console.WriteLine($"| {name} | {P(ms, 0.5):F3} | {P(ms, 0.99):F3} | {slowest.Average(i => stages[i][stage]):F3} |");
        }
    }

    /// <summary>Score reports from the opponent's socket to the script's UpdateScore, over <c>--count</c> reports.</summary>
    public static async Task<int> MessagesAsync(string[] args)
    {
        var count = Arg(args, "--count", 10000);
        var rate = Arg(args, "--rate", 30);
        var sink = new StampSink(count);
        ShellOpponent? opponent = null;
        var reporting = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        const string script = """
            Main = {}
            function Main.UpdateScore(gameId, score, status, msg) print("score-stamp " .. msg) end
            function Main.SetUpScoreCount(ticks) end
            function Main.SetHasTime(seconds) end
            function Main.Over() end
            """;
        using var battle = await ShellBattle.StartAsync(script: script, opponent: async server =>
        {
            opponent = await ShellOpponent.ConnectAsync(server.Port);
            await opponent.MatchAndReadyAsync(ShellBattle.GameId);
            reporting.SetResult(opponent.ReportAsync(count, rate));
        });
        Log.AddSink(sink);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var sent = await reporting.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var limit = TimeSpan.FromSeconds(count / (double)rate + 60);
        var intervals = new List<double>();
        var deepest = 0;
        var previous = clock.Elapsed.TotalMilliseconds;
        while (sink.Count < count && clock.Elapsed < limit && GameRoot.gameStatus == GameStatus.inGameing)
        {
            var dt = BootEngine.WaitForFrame(battle.Engine, clock, ref last);
            var now = clock.Elapsed.TotalMilliseconds;
            intervals.Add(now - previous);
            previous = now;
            deepest = Math.Max(deepest, NetSvc.Instance?.msgQue.Count ?? 0);
            battle.Frame(dt);
        }

        intervals.Sort();

        Log.RemoveSink(sink);
        opponent?.Dispose();
        var ms = sink.Milliseconds();
        ms.Sort();
        Console.WriteLine(Load());
        Console.WriteLine($"reports sent at {rate}/s: {count}; reached the script: {ms.Count}; state at the end: {GameRoot.gameStatus}");
        Console.WriteLine("| | p50 | p90 | p99 | max |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Console.WriteLine($"| ms | {P(ms, 0.5):F2} | {P(ms, 0.9):F2} | {P(ms, 0.99):F2} | {ms[^1]:F2} |");
        Console.WriteLine($"| frames at 60 fps | {P(ms, 0.5) / FrameMs:F2} | {P(ms, 0.9) / FrameMs:F2} | {P(ms, 0.99) / FrameMs:F2} | {ms[^1] / FrameMs:F2} |");
        Console.WriteLine($"frame start to frame start: p50 {P(intervals, 0.5):F2} ms, p99 {P(intervals, 0.99):F2} ms, max {intervals[^1]:F2} ms; "
            + $"frames longer than 25 ms: {intervals.Count(i => i > 25)} of {intervals.Count}; most messages waiting at a frame's start: {deepest}");
        return ms.Count == count ? 0 : 1;
    }

    private static void Row(string what, List<Frame> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"| {what} | 0 | | | | | | |");
            return;
        }

        var ms = frames.Select(f => f.Ms).Order().ToList();
        var cpu = frames.Select(f => f.CpuMs).Order().ToList();
        Console.WriteLine($"| {what} | {frames.Count} | {P(ms, 0.5):F3} | {P(ms, 0.99):F3} | {P(cpu, 0.5):F3} | {P(cpu, 0.99):F3} | {frames.Count(f => f.Bytes > 0)} | {frames.Average(f => f.Bytes):F0} |");
    }

    private static double Ratio(List<Frame> frames, List<Frame> floor, Func<Frame, double> value, double q) =>
        P(frames.Select(value).Order().ToList(), q) / P(floor.Select(value).Order().ToList(), q);

    private static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Round(q * (sorted.Count - 1)))];

    private static string Load() => "load average: " + File.ReadAllText("/proc/loadavg").Split(' ')[0..3].Aggregate((a, b) => a + " " + b);

    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    // Takes the time of every "score-stamp N" line the script prints, at the moment it is printed.
    private sealed class StampSink(int capacity) : ILogSink
    {
        private readonly long[] _elapsed = new long[capacity];

        public int Count { get; private set; }

        public void Write(Quillbrook.Engine.Logging.LogLevel level, string message)
        {
            var now = Stopwatch.GetTimestamp();
            var at = message.IndexOf("score-stamp ", StringComparison.Ordinal);
            if (at >= 0 && Count < _elapsed.Length && long.TryParse(message.AsSpan(at + 12).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sent))
            {
                _elapsed[Count++] = now - sent;
            }
        }

        public List<double> Milliseconds() => _elapsed.Take(Count).Select(t => t * 1000.0 / Stopwatch.Frequency).ToList();
    }

    // One frame: its wall-clock time, the CPU time of the thread that ran it (not counting time it was preempted), and what it allocated.
    private readonly record struct Frame(double Ms, double CpuMs, long Bytes);
}
