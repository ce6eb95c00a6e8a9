/*
 * Runs the demo as a child process and judges it from outside, by its exit code, its console
 * output and the JSON file it writes to the path given with --result-file. Three of the tests use
 * QuillbrookProcess.Run, which hands back the exit code and both outputs once the run is over. The
 * signal test starts the process itself, because it needs the process id and the live output while
 * the battle is still on. Files go under one temporary directory per test, which Dispose removes.
 */
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary><c>quillbrook demo</c> as a user starts it: its own server, bot and sample package, nothing set up.</summary>
public sealed class DemoCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's data or result files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TwoHeadlessDemosAtOnceEachFinishABattleAgainstTheBot()
    {
        // The same data directory on purpose: each demo needs its own ports and its own run folder.
        var data = Path.Combine(_dir, "data");
        // Run blocks until its demo ends; without Task.Run the lazy Select would finish the first
        // demo before starting the second, and they would not overlap.
        var runs = await Task.WhenAll(Enumerable.Range(1, 2).Select(i => Task.Run(() =>
        {
            var result = Path.Combine(_dir, $"result-{i}.json");
            var run = QuillbrookProcess.Run("demo", "--headless", "--seconds", "120", "--battle-seconds", "4", "--data-dir", data, "--result-file", result);
            return (run, result);
        })));

        var ports = new HashSet<string>();
        foreach (var ((code, output, error), resultFile) in runs)
        {
            Assert.True(code == 0, $"exit {code}: {error}\n{output}");
            var result = JsonNode.Parse(File.ReadAllText(resultFile))!;
            Assert.True(result["finished"]!.GetValue<bool>(), output);
            // Nobody pops a bubble in a headless run, so the bot, which always scores, wins.
            Assert.Equal(2, result["gameOverWithResult"]!.GetValue<int>());
            var statuses = result["gameStatuses"]!.AsArray().Select(s => s!.GetValue<string>()).ToList();
            // Compares the whole sequence, so a skipped, repeated or reordered status fails.
            Assert.Equal(["inLogin", "inMatch", "inMatchSuccess", "inGameing", "inCalcOver", "isOver"], statuses);
            Assert.Contains("bubbles: game over", output);

            // The result's call reached the end of the script: the package's scene is gone by then.
            Assert.Contains("bubbles: over, 0 to ", output);
            // Single also fails the test when a run prints no such line, or more than one.
            ports.Add(output.Split('\n').Single(l => l.StartsWith("demo: playing", StringComparison.Ordinal)));
        }

        // Two identical lines would collapse into one set entry and give 1 here.
        Assert.Equal(2, ports.Count);
        Assert.Empty(Directory.GetDirectories(Path.Combine(data, "demo"))); // each run cleared its own folder
    }

    [Fact]
    public void ATerminationSignalDuringTheBattleQuitsTheAppAndTheBattleIsGivenUp()
    {
        // The in-process record service must not swallow the signal, and the shell quits as an app does.
        var data = Path.Combine(_dir, "data");
        var resultFile = Path.Combine(_dir, "signal.json");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), "demo", "--headless", "--seconds", "120", "--battle-seconds", "60", "--data-dir", data, "--result-file", resultFile })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // The output handler adds lines on another thread while the test thread may be reading
        // them for a failure message.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                return;
            }

            lines.Enqueue(e.Data);
            if (e.Data.Contains("allReady", StringComparison.Ordinal))
            {
                started.Set();
            }
        };
        process.BeginOutputReadLine();
        // Drained alongside stdout, so a full pipe cannot stall the demo.
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the battle never started:\n" + string.Join('\n', lines));
            // Zero means only that the signal was sent; the wait below checks that the demo acts
            // on it.
            Assert.Equal(0, Kill(process.Id, 15)); // SIGTERM
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the demo did not end after SIGTERM");
        }
        finally
        {
            // Reached with a live process only when an assertion above failed; the demo must not
            // outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // The overload without a timeout also waits for the output handlers to finish, so the last
        // lines are queued before the "(quit)" check.
        process.WaitForExit();
        var result = JsonNode.Parse(File.ReadAllText(resultFile))!;
        Assert.Equal("signal", result["stopReason"]!.GetValue<string>());
        Assert.Contains(lines, l => l.Contains("(quit)", StringComparison.Ordinal)); // the server settled the given-up battle
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which a program cannot handle, so SIGTERM goes through
    /// libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void TheSoloDemoShowsTheStoredBestAndQuitsThroughThePauseDialog()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Written before the start, so the 7 in "stack: best 7" can only come from this store.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"stack.best": 7}""");
        var resultFile = Path.Combine(_dir, "solo.json");

        var (code, output, error) = QuillbrookProcess.Run("demo", "--solo", "--headless", "--seconds", "60", "--data-dir", data, "--result-file", resultFile);

        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        Assert.Contains("stack: best 7", output);
        var result = JsonNode.Parse(File.ReadAllText(resultFile))!;
        Assert.Equal("finished", result["stopReason"]!.GetValue<string>()); // the quit button, not the time limit
        Assert.Null(result["gameOverWithResult"]);
        Assert.Equal("inStandAlone", result["gameStatuses"]!.AsArray()[^1]!.GetValue<string>());
    }

    [Fact]
    public void ADataDirectoryThatCannotBeWrittenIsNamed()
    {
        // A regular file as the parent makes creating the directory fail whatever the user's
        // permissions, even for root.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");

        var (code, output, error) = QuillbrookProcess.Run("demo", "--headless", "--data-dir", data);

        Assert.Equal(2, code);
        Assert.Contains($"the data directory {data} is not writable", error);
        Assert.DoesNotContain("demo: playing", output);
    }
}
