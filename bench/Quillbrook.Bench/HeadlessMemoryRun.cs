/*
 * Measures peak memory by running whole child processes and reading what the kernel reports for
 * each. Run prepares all executables and the battle package in one temporary folder, then takes
 * five measurements per round and prints a table only after the last round. Every measurement goes
 * through PeakMiB; Client wraps it for the two cases that need a separate server process. Exec
 * handles the preparation steps and throws when one fails, so no measuring starts on a partial
 * build. The steps run strictly one after another, because they share the work folder and its
 * single peak file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillbrook.Bench;

/// <summary>
/// Peak resident memory of a headless battle beside a bare headless .NET + KeraLua process, interleaved in one run.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Quillbrook.Bench -- headless-memory [--rounds 3] [--seconds 10]</c>.
/// Builds the program and the floor (bench/boot/BareHeadless) into a work folder, packs the demo's battle sample, and
/// in each round measures with <c>/usr/bin/time</c>: the floor; <c>quillbrook run --headless</c> on that package
/// against <c>quillbrook server</c> in its own process (the client, as a player runs it); and
/// <c>quillbrook demo --headless</c> (client and development server in one process). The same client and floor
/// compiled ahead of time (<c>quillbrook-player</c> and the floor published with PublishAot) follow in each round.
/// </remarks>
public static class HeadlessMemoryRun
{
    /// <summary>
    /// Returns 0 only when all rounds finish; a failed build or an unreadable measurement leaves as
    /// an exception. With zero rounds the builds still run and the table has headings only.
    /// </summary>
    public static int Run(string[] args)
    {
        var rounds = ShellRuns.Arg(args, "--rounds", 3);
        var seconds = ShellRuns.Arg(args, "--seconds", 10);
        var repo = FindRepository();
        // Created after the repository lookup, so a failed lookup leaves no folder behind.
        var work = Directory.CreateTempSubdirectory("qb-headless-memory-").FullName;
        try
        {
            var app = Path.Combine(work, "app");
            var bare = Path.Combine(work, "bare");
            // The project path is relative and resolves against the repository, which Exec sets as
            // working directory; the output path is absolute and lands in the work folder.
            Exec("dotnet", repo, "build", "-c", "Release", "src/Quillbrook.App", "-o", app);
            Exec("dotnet", repo, "build", "-c", "Release", "bench/boot/BareHeadless", "-o", bare);
            var player = Path.Combine(work, "player");
            var bareAot = Path.Combine(work, "bare-aot");
            Exec("dotnet", repo, "publish", "-c", "Release", "-r", "linux-x64", "src/Quillbrook.Player", "-o", player);
            Exec("dotnet", repo, "publish", "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "bench/boot/BareHeadless", "-o", bareAot);
            var quillbrook = Path.Combine(app, "quillbrook");
            var package = Path.Combine(work, "bubbles");
            Exec(quillbrook, repo, "pack", "samples/battle-bubbles", "-o", package);

            // Formatted once with the invariant culture and passed to all five programs, so every
            // measurement of a round is asked for the same duration.
            var s = seconds.ToString(CultureInfo.InvariantCulture);
            var rows = new List<(double Floor, double Client, double Demo, double FloorAot, double Player, string States)>();
            for (var round = 1; round <= rounds; round++)
            {
                var floor = PeakMiB(work, Path.Combine(bare, "BareHeadless"), "--seconds", s);
                var (client, states) = Client(work, quillbrook, quillbrook, package, s, round);
                // A data directory per round keeps one demo run from starting on files left by the
                // previous one.
                var demo = PeakMiB(work, quillbrook, "demo", "--headless", "--seconds", s, "--data-dir", Path.Combine(work, $"demo{round}"));
                var floorAot = PeakMiB(work, Path.Combine(bareAot, "BareHeadless"), "--seconds", s);
                var (aot, aotStates) = Client(work, quillbrook, Path.Combine(player, "quillbrook-player"), package, s, round);
                // When both clients went through the same states the text appears once; otherwise
                // the second list is appended after "player:", so a memory difference can be
                // checked against a difference in what was played.
                rows.Add((floor, client, demo, floorAot, aot, states == aotStates ? states : $"{states}; player: {aotStates}"));
                // Progress goes to standard error, which leaves standard output holding only the
                // load average and the table.
                Console.Error.WriteLine($"round {round}: floor {floor:F1} MiB, client {client:F1} MiB, demo {demo:F1} MiB, AOT floor {floorAot:F1} MiB, AOT client {aot:F1} MiB ({states})");
            }

            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine();
            Console.WriteLine("| round | floor MiB | battle client MiB | × floor | demo (client + server) MiB | × floor | AOT floor MiB | quillbrook-player (AOT) client MiB | × AOT floor | × floor | client's states |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                // Ratios divide by the floor of the same round: a client at 150 MiB over a floor
                // of 60 MiB prints 2.50. The ahead-of-time client is set against both floors.
                Console.WriteLine(
                    $"| {i + 1} | {r.Floor:F1} | {r.Client:F1} | {r.Client / r.Floor:F2} | {r.Demo:F1} | {r.Demo / r.Floor:F2} "
                    + $"| {r.FloorAot:F1} | {r.Player:F1} | {r.Player / r.FloorAot:F2} | {r.Player / r.Floor:F2} | {r.States} |");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The client (either executable) against `quillbrook server` in a process of its own.
    private static (double MiB, string States) Client(string work, string quillbrook, string client, string package, string seconds, int round)
    {
        // Picks 19000 to 20999; the record service takes the next port, so 21000 is the highest
        // used.
        var port = 19000 + Random.Shared.Next(2000);
        var data = Path.Combine(work, $"server{round}");
        using var server = Process.Start(new ProcessStartInfo(quillbrook)
        {
            ArgumentList =
            {
                "server", "--port", $"{port}", "--record-port", $"{port + 1}", "--bot-after", "0.2", "--battle-seconds", "60",
                "--data-dir", data, "--db", Path.Combine(data, "records.sqlite"),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output is discarded but must be read, since a full pipe would block the server in
        // the middle of a battle.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // A fixed pause that gives the server time to start before the client connects.
            Thread.Sleep(2000);
            // The executable's name is part of the path because both clients run in the same
            // round.
            var result = Path.Combine(work, $"client{round}-{Path.GetFileName(client)}.json");
            var launch = $"{{\"gameAssetsPath\":\"{package}/\",\"ip\":\"127.0.0.1\",\"port\":{port},\"gameType\":0}}";
            // Only the client runs under the timer, so the server's memory stays out of the
            // figure.
            var mib = PeakMiB(
                work, client, "run", "--launch", launch, "--data-dir", Path.Combine(work, $"client{round}-{Path.GetFileName(client)}"), "--seconds", seconds,
                "--headless", "--result-file", result, "--set", $"RecordServiceAddress=http://127.0.0.1:{port + 1}",
                "--set", "DebugUser={\"uid\":1001,\"userName\":\"晴川\",\"status\":1}", "--set", "DebugTokens={\"1001\":\"dev-token-1001\"}");
            // A client that ends without writing its result file makes this throw, which stops the
            // whole run.
            using var doc = JsonDocument.Parse(File.ReadAllText(result));
            var states = string.Join(" → ", doc.RootElement.GetProperty("gameStatuses").EnumerateArray().Select(e => e.GetString()));
            return (mib, states);
        }
        finally
        {
            // Runs on failure too, and waits for the exit so the server is gone before the next
            // one starts or the work folder is deleted.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    // Peak RSS of a whole run, as the kernel counted it (GNU time's %M, in KiB).
    private static double PeakMiB(string work, string program, params string[] args)
    {
        var output = Path.Combine(work, "peak.txt");
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "%M", "-o", output, program }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        // GNU time puts a message line before the figure when the program fails, so the last line
        // starting with a digit is taken. The program's exit code is not examined here.
        var kib = File.ReadAllLines(output).Last(l => l.Trim().Length > 0 && char.IsDigit(l.Trim()[0]));
        // KiB to MiB: 51200 becomes 50.
        return double.Parse(kib, CultureInfo.InvariantCulture) / 1024;
    }

    private static void Exec(string program, string directory, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end;
        // reading them in turn could deadlock once the child fills the other pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed:\n{output.Result}\n{error}");
        }
    }

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, until a parent
    /// holds the solution file.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillbrook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run this from inside the repository (Quillbrook.sln not found above the bench).");
    }
}
