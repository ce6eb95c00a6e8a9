using System.Diagnostics;
using System.Globalization;
using Quillbrook.App.Host;
using Quillbrook.Engine;

namespace Quillbrook.Bench;

/// <summary>
/// What pacing headless frames costs: process CPU and frame-start intervals of 60 Hz loops that do no work, the
/// shell's pacing beside a bare loop that sleeps to each frame, in the same process and one after the other.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Quillbrook.Bench -- headless-pacing [--seconds 5] [--rounds 3]</c></remarks>
public static class PacingRun
{
    public static int Run(string[] args)
    {
        var seconds = Arg(args, "--seconds", 5);
        var rounds = Arg(args, "--rounds", 3);
        using var engine = GameEngine.CreateHeadless();
        Console.WriteLine("load average: " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[0..3]));
        Console.WriteLine($"| round | loop ({seconds} s at 60 Hz) | process CPU ms | ratio to the floor | interval p50 ms | interval p99 ms |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|");
        // One second of each loop first, so compiling them is not counted.
        BareSleepLoop(1);
        SleepThenYieldLoop(1);
        ShellLoop(engine, 1);
        for (var round = 1; round <= rounds; round++)
        {
            var floor = Measure(seconds, BareSleepLoop);
            Print(round, "floor: bare loop, Thread.Sleep to each frame", floor, floor.CpuMs);
            Print(round, "sleep to 2 ms before, then yield (before)", Measure(seconds, SleepThenYieldLoop), floor.CpuMs);
            Print(round, "BootEngine.WaitForFrame, empty headless engine", Measure(seconds, s => ShellLoop(engine, s)), floor.CpuMs);
        }

        return 0;
    }

    private static (double CpuMs, List<double> Intervals) Measure(int seconds, Func<int, List<double>> loop)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var intervals = loop(seconds);
        process.Refresh();
        intervals.Sort();
        return ((process.TotalProcessorTime - cpu).TotalMilliseconds, intervals);
    }

    // The floor: one plain sleep to each frame's due time.
    private static List<double> BareSleepLoop(int seconds) => Loop(seconds, (clock, due) =>
    {
        var wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    });

    // The previous pacing: sleep to 2 ms before the frame, then yield until it is due.
    private static List<double> SleepThenYieldLoop(int seconds) => Loop(seconds, (clock, due) =>
    {
        var wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.002));
        }

        while (clock.Elapsed.TotalSeconds < due)
        {
            Thread.Yield();
        }
    });

    private static List<double> ShellLoop(GameEngine engine, int seconds)
    {
        var last = 0.0;
        return Loop(seconds, (clock, _) => engine.Step(BootEngine.WaitForFrame(engine, clock, ref last)));
    }

    // 60 frames a second for the given time: waitForFrame waits for the frame due at the given second; returns the
    // intervals from one frame's start to the next.
    private static List<double> Loop(int seconds, Action<Stopwatch, double> waitForFrame)
    {
        var clock = Stopwatch.StartNew();
        var intervals = new List<double>(seconds * 60);
        var due = 0.0;
        var previous = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            due += 1.0 / 60;
            waitForFrame(clock, due);
            var now = clock.Elapsed.TotalMilliseconds;
            intervals.Add(now - previous);
            previous = now;
        }

        return intervals;
    }

    private static void Print(int round, string what, (double CpuMs, List<double> Intervals) m, double floorMs) =>
        Console.WriteLine($"| {round} | {what} | {m.CpuMs:F0} | {m.CpuMs / floorMs:F2} | {P(m.Intervals, 0.5):F2} | {P(m.Intervals, 0.99):F2} |");

    private static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Round(q * (sorted.Count - 1)))];

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
