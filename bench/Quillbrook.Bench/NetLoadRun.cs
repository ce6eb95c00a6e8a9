using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>
/// The server load run: N connections in N/2 rooms, each reporting R scores a second, against `quillbrook server`
/// in a process of its own and against a bare byte relay (the floor, also its own process) under the same load,
/// in alternating rounds. Prints relay latency (send → arrival at the opponent), losses, each process's CPU and
/// what the load side itself spent and how late it sent.
/// </summary>
/// <remarks>Run: <c>taskset -c LOAD dotnet run -c Release --project bench/Quillbrook.Bench -- net-load [--connections 10000]
/// [--rate 5] [--seconds 10] [--rounds 3] [--relay-cpus LIST] [--senders S] [--receivers R] [--warmup SECONDS]
/// [--server-dll PATH [--other-env NAME=VALUE]]</c></remarks>
public static partial class NetLoadRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Arg(args, "--connections", 10_000);
        var rate = Arg(args, "--rate", 5);
        var seconds = Arg(args, "--seconds", 10);
        var rounds = Arg(args, "--rounds", 3);
        var warmup = Arg(args, "--warmup", 3);
        var senders = Arg(args, "--senders", Math.Clamp(((connections * rate) + 99_999) / 100_000, 1, 4));
        var receivers = Arg(args, "--receivers", Math.Clamp(((connections * rate) + 99_999) / 100_000, 1, 4));

        // Another build of the server (an earlier commit, say) may run beside this one's: --server-dll PATH.
        // --other-env NAME=VALUE sets a variable for that one, e.g. this build with DOTNET_gcServer=0.
        var other = Text(args, "--server-dll") is { } dll ? Path.GetFullPath(dll) : null;
        var otherEnv = Text(args, "--other-env")?.Split('=', 2);

        // The relay (floor or server) on cores of its own, e.g. the load side under `taskset -c 10-11` and
        // `--relay-cpus 12-14`: neither then takes CPU from the other.
        var relayCpus = Text(args, "--relay-cpus");
        if (connections < 2 || connections % 2 != 0 || rate < 1 || seconds < 1 || rounds < 1 || warmup < 0 || senders < 1 || receivers < 1)
        {
            Console.Error.WriteLine("net-load: --connections must be even and at least 2; --rate, --seconds, --rounds, --senders and --receivers at least 1; --warmup at least 0");
            return 2;
        }

        if (relayCpus is not null && !CpuList().IsMatch(relayCpus))
        {
            Console.Error.WriteLine($"net-load: --relay-cpus takes a list such as 12-14 or 12,13; \"{relayCpus}\" is not one");
            return 2;
        }

        // The runtime raises the soft descriptor limit to the hard one by itself; each process (this one, the
        // server, the floor) holds one descriptor per connection plus a few dozen of its own.
        var limit = HardDescriptorLimit();
        if (limit < connections + 200)
        {
            Console.Error.WriteLine($"net-load: {connections} connections need a hard descriptor limit of at least {connections + 200} per process; it is {limit} (raise it with `ulimit -Hn` as root, or in /etc/security/limits.conf)");
            return 2;
        }

        Console.WriteLine($"{connections} connections, {rate} reports/s each, {warmup} s warm-up + {seconds} s a round, {rounds} rounds; load side on CPUs {OwnCpus()} ({senders} senders, {receivers} receivers), relay on {relayCpus ?? "the same"}; descriptor limit {limit}; load average {LoadAverage()}");
        var results = new List<(string Kind, Result R)>();
        var plan = new Plan(connections, rate, seconds, warmup, senders, receivers, relayCpus, args.Contains("--poll"), args.Contains("--pin") ? LoadNative.ParseCpus(OwnCpus()) : null, args.Contains("--server-stats"),
            [.. LoadNative.ParseCpus(OwnCpus()).Concat(relayCpus is null ? [] : LoadNative.ParseCpus(relayCpus)).Distinct().Order()]);
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var kind in args.Contains("--floor-only") ? ["floor"] : other is null ? ["floor", "server"] : new[] { "floor", "server", "other" })
            {
                var r = await RoundAsync(kind, plan, other, otherEnv);
                results.Add((kind, r));
                Console.WriteLine($"round {round} {kind,-6}: {r.Relayed / r.Seconds,8:F0} relays/s, p50 {r.P50:F3} ms, p90 {r.P90:F3}, p99 {r.P99:F3}, p99.9 {r.P999:F3}, max {r.Max:F1}; lost {r.Lost}, out of order {r.OutOfOrder}, errors {r.Errors}; relay CPU {r.Cpu:F1} s; load side: senders {r.SendCores:F2} cores, receivers {r.ReceiveCores:F2} cores, send lag p50 {r.LagP50:F3} / p99 {r.LagP99:F3} / max {r.LagMax:F1} ms; load average {r.Load}");
                Console.WriteLine($"  busy CPUs over the round: {r.Busy}; relays over 10 ms in each second: {r.Slow}; sends over 10 ms late: {r.Late}; {r.Kernel}; load side collections {r.LoadCollections}; relay {r.RelayCollections}");
            }
        }

        Console.WriteLine();
        Console.WriteLine("| round | server | floor p99 ms | server p99 ms | p99 × floor | server p50 ms | server p99.9 ms | floor p99.9 ms | lost | CPU server / floor | send lag p99 ms | load average |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        var perRound = other is null ? 2 : 3;
        for (var i = 0; i + perRound - 1 < results.Count; i += perRound)
        {
            var f = results[i].R;
            for (var j = 1; j < perRound; j++)
            {
                var (kind, s) = results[i + j];
                Console.WriteLine($"| {(i / perRound) + 1} | {(kind == "server" ? "this build" : "other")} | {f.P99:F3} | {s.P99:F3} | {s.P99 / f.P99:F2} | {s.P50:F3} | {s.P999:F3} | {f.P999:F3} | {s.Lost} | {s.Cpu / f.Cpu:F2} | {Math.Max(f.LagP99, s.LagP99):F3} | {s.Load} |");
            }
        }

        return results.All(r => r.R.Lost == 0 && r.R.OutOfOrder == 0 && r.R.Errors == 0) ? 0 : 1;
    }

    private sealed record Plan(int Connections, int Rate, int Seconds, int Warmup, int Senders, int Receivers, string? RelayCpus, bool Poll, int[]? Pins, bool Stats, int[] Cpus);

    private sealed record Result(double Seconds, long Relayed, long Lost, long OutOfOrder, long Errors, double P50, double P90, double P99, double P999, double Max,
        double Cpu, double SendCores, double ReceiveCores, double LagP99, double LagP50, double LagMax, string Load, string Busy, int LoadCollections, string Slow, string Late, string Kernel, string RelayCollections);

    private static async Task<Result> RoundAsync(string kind, Plan plan, string? other, string[]? otherEnv)
    {
        var dir = Directory.CreateTempSubdirectory("qb-net-load-");
        var battleSeconds = (plan.Seconds + plan.Warmup + 300).ToString(CultureInfo.InvariantCulture);
        // Servers cap connections (512 by default) and close those not logged in after 15 s: the load holds them
        // all, and on a busy machine connecting ten thousand takes longer than that. Another build gets the same
        // options, so it must know them.
        string[] lifted = ["--max-connections", (plan.Connections + 100).ToString(CultureInfo.InvariantCulture), "--login-seconds", "600"];
        using var process = kind == "floor" ? StartFloor(plan.RelayCpus)
            : kind == "other" ? StartServer(other!, dir.FullName, battleSeconds, otherEnv, plan.RelayCpus, lifted)
            : StartServer(Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), dir.FullName, battleSeconds, null, plan.RelayCpus,
                [.. lifted, .. plan.Stats ? ["--stats-seconds", "1"] : Array.Empty<string>()]);
        var clients = new LoadConn[plan.Connections];
        Task<string>? output = null;
        Result? result = null;
        try
        {
            var (port, pid, rest) = await ReadStartAsync(process, kind);
            output = rest;

            // One thread connects them all, so the bare relay (which pairs by arrival) pairs 0 with 1, 2 with 3...
            for (var i = 0; i < clients.Length; i++)
            {
                clients[i] = LoadConn.Connect(port, "load-" + i.ToString(CultureInfo.InvariantCulture));
            }

            // Pairs get a game id of their own, so every pair lands in its own room.
            Parallel.For(0, plan.Connections / 2, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p =>
            {
                var (a, b) = (clients[2 * p], clients[(2 * p) + 1]);
                if (kind == "floor")
                {
                    a.Ping();
                    b.AwaitPing();
                    return;
                }

                a.Login();
                b.Login();
                a.AskMatch(1 + p);
                b.AskMatch(1 + p);
                a.AwaitRoom();
                b.AwaitRoom();
                a.AskReady();
                b.AskReady();
                a.AwaitStart();
                b.AwaitStart();
            });

            var cpuBefore = CpuSeconds(pid);
            var ownBefore = CpuSeconds(Environment.ProcessId);
            var coresBefore = CoreTimes();
            var kernelBefore = KernelCounters();
            var collections = GC.CollectionCount(0);
            var clock = Stopwatch.StartNew();
            if (plan.Stats)
            {
                Console.WriteLine($"  play starts {DateTime.Now:HH:mm:ss.fff}");
            }

            var tallies = Play(clients, plan);
            collections = GC.CollectionCount(0) - collections;
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = CpuSeconds(pid) - cpuBefore;
            var own = CpuSeconds(Environment.ProcessId) - ownBefore;
            var coresAfter = CoreTimes();
            var busy = Busy(plan.Cpus, coresBefore, coresAfter);

            // What else ran on the run's CPUs: their busy time less this process's and the relay's (the kernel's
            // interrupt work is counted there too, so a few hundredths of a core are the run's own).
            var others = (plan.Cpus.Sum(c => coresAfter[c].Busy - coresBefore[c].Busy) / 100.0 - cpu - own) / elapsed;
            var kernel = KernelCounters().Zip(kernelBefore, (a, b) => a - b).ToArray();
            var (send, receive) = (tallies[..plan.Senders], tallies[plan.Senders..]);
            var latency = new LatencyHistogram();
            var lag = new LatencyHistogram();
            foreach (var t in tallies)
            {
                latency.Add(t.Latency);
                lag.Add(t.Lag);
            }

            var slow = new long[tallies[0].SlowBySecond.Length];
            var late = new long[slow.Length];
            foreach (var t in tallies)
            {
                for (var i = 0; i < slow.Length; i++)
                {
                    slow[i] += t.SlowBySecond[i];
                    late[i] += t.LateBySecond[i];
                }
            }

            var sent = send.Sum(t => t.Sent);
            var relayed = receive.Sum(t => t.Relayed);
            result = new Result(plan.Seconds + plan.Warmup, relayed, sent - relayed, receive.Sum(t => t.OutOfOrder), tallies.Sum(t => t.Errors),
                latency.Percentile(0.50), latency.Percentile(0.90), latency.Percentile(0.99), latency.Percentile(0.999), latency.MaxMs,
                cpu, send.Sum(t => t.CpuSeconds) / elapsed, receive.Sum(t => t.CpuSeconds) / elapsed, lag.Percentile(0.99), lag.Percentile(0.5), lag.MaxMs, LoadAverage(), busy, collections, string.Join(' ', slow.Take(plan.Seconds + plan.Warmup + 2)), string.Join(' ', late.Take(plan.Seconds + plan.Warmup + 2)),
                $"other work on these CPUs {Math.Max(0, others):F2} cores; {kernel[0]} segments retransmitted, {kernel[1]} packets dropped and {kernel[2]} receive rounds cut short by the kernel; "
                + $"{kernel[3]} tail-loss probes, {kernel[6]} retransmission time-outs, {kernel[4]} duplicates reported back, {kernel[5]} socket-queue drops", "");
        }
        finally
        {
            foreach (var c in clients)
            {
                c?.Dispose();
            }

            // The floor stops when its input closes, a server when asked to with SIGTERM (its parent passes it on).
            process.StandardInput.Close();
            if (kind != "floor")
            {
                _ = SendSignal(process.Id, 15);
            }

            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
            }

            dir.Delete(recursive: true);
        }

        // The relay's collector figures, printed as it stopped (a build that prints none leaves them out).
        var said = output is not null && await Task.WhenAny(output, Task.Delay(5000)) == output ? output.Result : "";
        if (plan.Stats)
        {
            foreach (var line in said.Split('\n').Where(l => l.Contains("stats: ", StringComparison.Ordinal)))
            {
                Console.WriteLine("  " + line.Trim());
            }
        }

        return result! with { RelayCollections = CollectorLine().Match(said) is { Success: true } m ? m.Value : "not reported" };
    }

    // Sender threads own a share of the connections each and send every report at its due moment, spread evenly
    // over each period, sleeping (not spinning) while the next is more than 100 µs away; receiver threads wait on
    // an epoll set of their share and read each ready connection once per wake-up. The first --warmup seconds of
    // reports (the relay's code still being compiled) count for losses and order but not for latency.
    private static LoadTally[] Play(LoadConn[] clients, Plan plan)
    {
        // The setup's garbage is collected now and the round runs inside a region without collections: a
        // collection of the load side stops its senders and receivers alike, and would be counted against the relay.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var quiet = GC.TryStartNoGCRegion(200 << 20);
        var period = Stopwatch.Frequency / plan.Rate;
        var start = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        var tallies = Enumerable.Range(0, plan.Senders + plan.Receivers).Select(_ => new LoadTally(start)).ToArray();
        var reports = plan.Rate * (plan.Seconds + plan.Warmup);
        var warmCount = plan.Rate * plan.Warmup;
        var stop = 0;
        var threads = new List<Thread>();
        for (var t = 0; t < plan.Senders; t++)
        {
            var share = clients.Where((_, i) => i % plan.Senders == t).ToArray();
            var tally = tallies[t];
            var cpu = plan.Pins is { } pins ? pins[(plan.Receivers + t) % pins.Length] : -1;
            threads.Add(new Thread(() => Send(share, tally, start, period, reports, warmCount, plan.Rate, cpu)) { Name = "load sender", IsBackground = true });
        }

        var receiving = new List<Thread>();
        for (var t = 0; t < plan.Receivers; t++)
        {
            var share = clients.Where((_, i) => i % plan.Receivers == t).ToArray();
            var tally = tallies[plan.Senders + t];
            var cpu = plan.Pins is { } pins ? pins[t % pins.Length] : -1;
            receiving.Add(new Thread(() => Receive(share, tally, warmCount, plan.Poll, cpu, ref stop)) { Name = "load receiver", IsBackground = true });
        }

        foreach (var thread in receiving.Concat(threads))
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Thread.Sleep(1000); // the last relays in flight
        Volatile.Write(ref stop, 1);
        foreach (var thread in receiving)
        {
            thread.Join();
        }

        if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }

        return tallies;

        static void Send(LoadConn[] share, LoadTally tally, long start, long period, int reports, int warmCount, int rate, int cpu)
        {
            if (cpu >= 0)
            {
                LoadNative.PinTo(cpu);
            }

            LoadNative.TightTimerSlack();
            var cpuBefore = LoadNative.ThreadCpuSeconds();
            var ahead = Stopwatch.Frequency / 10_000;
            var buffer = new ArrayBufferWriter<byte>(256);
            using var json = new Utf8JsonWriter(buffer, WireJson.WriterOptions);
            for (var k = 1; k <= reports; k++)
            {
                for (var j = 0; j < share.Length; j++)
                {
                    var due = start + ((k - 1) * period) + (j * period / share.Length);
                    var now = Stopwatch.GetTimestamp();
                    if (due - now > ahead)
                    {
                        LoadNative.Sleep((due - now) * 1_000_000_000 / Stopwatch.Frequency);
                        now = Stopwatch.GetTimestamp();
                    }

                    if (k > warmCount)
                    {
                        tally.Left(now, due);
                    }

                    try
                    {
                        // A time request every 2.5 s, as clients make them, at a phase of each connection's own: all in
                        // the same period they doubled the relay's work for that tenth of a second.
                        share[j].Report(buffer, json, k, (k + j) % Math.Max(1, rate * 5 / 2) == 0);
                        tally.Sent++;
                    }
                    catch (InvalidOperationException)
                    {
                        tally.Errors++;
                    }
                }
            }

            tally.CpuSeconds = LoadNative.ThreadCpuSeconds() - cpuBefore;
        }

        static unsafe void Receive(LoadConn[] share, LoadTally tally, int warmCount, bool poll, int cpu, ref int stop)
        {
            if (cpu >= 0)
            {
                LoadNative.PinTo(cpu);
            }

            var cpuBefore = LoadNative.ThreadCpuSeconds();
            var ep = LoadNative.EpollCreate(0);
            const int Max = 512;
            var events = stackalloc byte[Max * 16];
            var tags = new int[Max];
            var gone = new bool[share.Length];
            for (var i = 0; i < share.Length; i++)
            {
                LoadNative.Watch(ep, share[i].Fd, i);
            }

            try
            {
                while (Volatile.Read(ref stop) == 0)
                {
                    var n = LoadNative.Wait(ep, events, Max, poll ? 0 : 20, tags);
                    for (var i = 0; i < n; i++)
                    {
                        var tag = tags[i];
                        if (!gone[tag] && !share[tag].Drain(tally, warmCount))
                        {
                            // The relay closed a connection in the middle of the round.
                            gone[tag] = true;
                            tally.Errors++;
                            LoadNative.Unwatch(ep, share[tag].Fd);
                        }
                    }
                }
            }
            finally
            {
                _ = LoadNative.Close(ep);
                tally.CpuSeconds = LoadNative.ThreadCpuSeconds() - cpuBefore;
            }
        }
    }

    private static Process StartServer(string dll, string dir, string battleSeconds, string[]? env, string? cpus, string[] extra)
    {
        var start = Relay(cpus, [dll, "server", "--port", "0", "--record-port", "-1", "--open", "--battle-seconds", battleSeconds, "--data-dir", dir, .. extra]);
        if (env is [var name, var value])
        {
            start.Environment[name] = value;
        }

        return Process.Start(start)!;
    }

    private static Process StartFloor(string? cpus) => Process.Start(Relay(cpus, [typeof(NetLoadRun).Assembly.Location, "relay-floor"]))!;

    // `taskset` execs the runtime, so the process id stays the relay's own.
    private static ProcessStartInfo Relay(string? cpus, string[] args)
    {
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var arg in (cpus is null ? [] : new[] { "-c", cpus, "dotnet" }).Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    // The listening port, the process that does the work (this build's server verb runs in a child of its own and
    // names it; a build that names none does the work itself) and the rest of what it prints, read to its end.
    private static async Task<(int Port, int Pid, Task<string> Output)> ReadStartAsync(Process process, string kind)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var line = "";
        while (!PortLine().IsMatch(line))
        {
            line = await process.StandardOutput.ReadLineAsync(cts.Token) ?? throw new InvalidOperationException($"the {kind} ended before listening");
        }

        var port = int.Parse(PortLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        var pid = process.Id;
        if (kind == "floor")
        {
            return (port, pid, process.StandardOutput.ReadToEndAsync());
        }

        var next = process.StandardOutput.ReadLineAsync();
        if (await Task.WhenAny(next, Task.Delay(3000)) == next && next.Result is { } named && PidLine().Match(named) is { Success: true } id)
        {
            pid = int.Parse(id.Groups[1].Value, CultureInfo.InvariantCulture);
            Console.WriteLine($"  {kind}: {named[named.IndexOf("process", StringComparison.Ordinal)..]}");
        }

        // Keeps the pipe drained.
        var rest = next.ContinueWith(async first => first.Result + "\n" + await process.StandardOutput.ReadToEndAsync(), TaskScheduler.Default).Unwrap();
        return (port, pid, rest);
    }

    [GeneratedRegex(@"collections: gen0 (\d+), gen1 (\d+), gen2 (\d+); paused (\d+) ms")]
    private static partial Regex CollectorLine();

    [GeneratedRegex(@"(?:battle server on [^ ]+:|relay floor on port )(\d+)")]
    private static partial Regex PortLine();

    [GeneratedRegex(@"process (\d+),")]
    private static partial Regex PidLine();

    [GeneratedRegex(@"^\d+(-\d+)?(,\d+(-\d+)?)*$")]
    private static partial Regex CpuList();

    private static string? Text(string[] args, string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    // Busy, stolen (the hypervisor ran something else) and total jiffies of every CPU, from /proc/stat.
    private static Dictionary<int, (long Busy, long Steal, long Total)> CoreTimes()
    {
        var times = new Dictionary<int, (long, long, long)>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (line.StartsWith("cpu", StringComparison.Ordinal) && char.IsAsciiDigit(line[3]))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var v = f[1..].Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                times[int.Parse(f[0][3..], CultureInfo.InvariantCulture)] = (v.Take(7).Sum() - v[3] - v[4], v[7], v.Take(8).Sum());
            }
        }

        return times;
    }

    // Each CPU of the run's busy share between two readings, e.g. "10:97% 11:95% ...", with what the hypervisor
    // took from it when anything; the whole machine's average last.
    private static string Busy(int[] cpus, Dictionary<int, (long Busy, long Steal, long Total)> before, Dictionary<int, (long Busy, long Steal, long Total)> after)
    {
        double Share(long a, long b, int c) => (double)(a - b) / Math.Max(1, after[c].Total - before[c].Total);
        var all = after.Keys.Average(c => Share(after[c].Busy, before[c].Busy, c));
        return string.Join(' ', cpus.Where(after.ContainsKey).Select(c => $"{c}:{Share(after[c].Busy, before[c].Busy, c):P0}"
            + (after[c].Steal > before[c].Steal ? $" (stolen {Share(after[c].Steal, before[c].Steal, c):P0})" : ""))) + $"; all {after.Count} CPUs {all:P0}";
    }

    // Machine-wide: TCP segments retransmitted (/proc/net/snmp), and packets the kernel's per-CPU receive queues
    // dropped or left for later because a round ran out of budget (/proc/net/softnet_stat).
    private static long[] KernelCounters()
    {
        var tcp = File.ReadLines("/proc/net/snmp").Where(l => l.StartsWith("Tcp:", StringComparison.Ordinal)).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var retransmitted = long.Parse(tcp[1][Array.IndexOf(tcp[0], "RetransSegs")], CultureInfo.InvariantCulture);
        long dropped = 0, squeezed = 0;
        foreach (var line in File.ReadLines("/proc/net/softnet_stat"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            dropped += long.Parse(f[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            squeezed += long.Parse(f[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }

        var ext = File.ReadLines("/proc/net/netstat").Where(l => l.StartsWith("TcpExt:", StringComparison.Ordinal)).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        long Ext(string name) => Array.IndexOf(ext[0], name) is var i and > 0 ? long.Parse(ext[1][i], CultureInfo.InvariantCulture) : 0;
        return [retransmitted, dropped, squeezed, Ext("TCPLossProbes"), Ext("TCPDSACKRecv"), Ext("TCPBacklogDrop") + Ext("TCPRcvQDrop") + Ext("PruneCalled"), Ext("TCPTimeouts")];
    }

    // The CPUs this process may run on, as the kernel lists them.
    private static string OwnCpus() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    // User + system time of a process, from /proc (clock ticks of 1/100 s).
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static long HardDescriptorLimit()
    {
        var limits = new long[2];
        return GetRLimit(7 /* RLIMIT_NOFILE */, limits) == 0 ? limits[1] : -1;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, [Out] long[] limits);
}
