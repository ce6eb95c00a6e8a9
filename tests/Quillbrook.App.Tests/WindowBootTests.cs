using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>
/// A window run boots the shell and loads the package on a thread of its own while the window opens; a headless run
/// does it all in turn on one thread. A package that fails at any step of that boot must end a window run exactly
/// as it ends a headless one: the same exit code, stop reason, errors and statuses in the result file.
/// </summary>
public sealed class WindowBootTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-window-boot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // (what fails, the main script, extra options, a change to the packed package)
    public static readonly (string Name, string Main, string[] Options, Action<string>? Spoil)[] Failures =
    [
        ("a setting that is refused", "Main = {}", ["--set", "LuaMemoryLimitMB=lots"], null),
        ("no config.txt", "Main = {}", [], package => File.Delete(Path.Combine(package, "config.txt"))),
        ("a broken script bundle", "Main = {}", [], package => SpoilBundle(package, 3)),
        ("a main script that does not compile", "Main = {", [], null),
        ("a main script that raises", "error('boom at boot')", [], null),
        ("a main script over its time limit", "while true do end", ["--set", "ScriptTimeLimitMs=300"], null),
        ("a main script over its memory cap", "local t = {} for i = 1, 1e8 do t[i] = string.rep('x', 1000) .. i end", ["--set", "LuaMemoryLimitMB=16"], null),
        ("a main script the sandbox refuses", "local f = io.open('/etc/hostname') print(f:read('a'))", [], null),
    ];

    [WindowFact]
    public void Each_failing_boot_ends_a_window_run_as_it_ends_a_headless_one()
    {
        foreach (var (name, main, options, spoil) in Failures)
        {
            var package = TestPackage.Write(Path.Combine(_dir, name.Replace(' ', '-')), 1001, main + "\n");
            spoil?.Invoke(package);
            var window = Run(package, options, headless: false);
            var headless = Run(package, options, headless: true);

            Assert.True(window.Code == headless.Code, $"{name}: exit {window.Code} in the window, {headless.Code} headless\n{window.Error}");
            Assert.NotEqual(0, window.Code);
            foreach (var field in new[] { "finished", "stopReason", "gameRunErrors", "gameStatuses" })
            {
                Assert.True(
                    JsonNode.DeepEquals(window.Result[field], headless.Result[field]),
                    $"{name}: {field} is {window.Result[field]?.ToJsonString()} in the window, {headless.Result[field]?.ToJsonString()} headless");
            }

            Assert.NotEmpty(window.Result["gameRunErrors"]!.AsArray());
        }
    }

    [WindowFact]
    public void A_termination_signal_while_the_window_opens_ends_the_run_at_once()
    {
        var package = TestPackage.Write(_dir, 1001, "Main = {}\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"), "run", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--launch", Launch(package) })
        {
            start.ArgumentList.Add(arg);
        }

        // The boot trace says when the boot thread has the launch record: the window is opening then.
        start.Environment["QUILLBROOK_BOOT_TRACE"] = "1";
        using var process = Process.Start(start)!;
        var booting = new ManualResetEventSlim();
        var lines = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data.Contains("launch record signed", StringComparison.Ordinal))
            {
                booting.Set();
            }
        };
        process.BeginErrorReadLine();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(booting.Wait(TimeSpan.FromSeconds(60)), "the boot never began:\n" + string.Join('\n', lines));
            Assert.Equal(0, Kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the run did not end after SIGTERM:\n" + string.Join('\n', lines));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.WaitForExit();
        lock (lines)
        {
            // Before the quit handler starts (right before the first frame) a signal ends the process the system's
            // way; once it listens it is a quit ("signal").
            var listening = lines.Any(l => l.Contains("quit handler started", StringComparison.Ordinal));
            Assert.True(listening ? process.ExitCode == 0 : process.ExitCode == 143, $"exit {process.ExitCode}\n{string.Join('\n', lines)}");
        }
    }

    private (int Code, string Error, JsonNode Result) Run(string package, string[] options, bool headless)
    {
        var resultFile = Path.Combine(_dir, "result.json");
        File.Delete(resultFile);
        string[] args =
        [
            "run", "--frames", "30", "--data-dir", Path.Combine(_dir, "data"), "--result-file", resultFile,
            "--launch", Launch(package), .. options,
        ];
        var (code, _, error) = QuillbrookProcess.Run(headless ? [.. args, "--headless"] : args);
        Assert.True(File.Exists(resultFile), $"no result file (exit {code}): {error}");
        return (code, error, JsonNode.Parse(File.ReadAllText(resultFile))!);
    }

    private static string Launch(string package) => new JsonObject { ["gameAssetsPath"] = package }.ToJsonString();

    // Cuts the bundle named on the config line with that key ("3#lua.bundle") to half its length.
    private static void SpoilBundle(string package, int key)
    {
        var line = File.ReadAllLines(Path.Combine(package, "config.txt")).First(l => l.StartsWith(key + "#", StringComparison.Ordinal));
        var file = Path.Combine(package, line[(line.IndexOf('#') + 1)..]);
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
