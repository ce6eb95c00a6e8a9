/*
 * Runs hostile Lua as the main script of a package in a child process, then checks what the script
 * saw, how the process ended and which files exist. The constructor lays out a folder and a
 * profile that the script must not reach. Run writes the package, starts the child and parses its
 * result file, and AssertOutsideUntouched then compares the whole temporary directory with a fixed
 * list. The termination test starts the child itself, because it has to send a signal while the
 * script is still stuck. xUnit builds a new instance for each case, so no case sees another's
 * files.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>
/// A downloaded package whose main script attacks the shell, run through the real <c>quillbrook run</c> as a child
/// process: the run ends the normal way with its result file, and nothing outside the data directory changes.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    /// <summary>
    /// Goes both into outside/secret.txt and into the profile's token, so a single search of the
    /// output covers a leak from either file.
    /// </summary>
    private const string Secret = "profile-token-77c1e0";
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-hostile-").FullName;

    /// <summary>
    /// Lays out the targets before the child starts. The data directory is left for the child to
    /// create, and AssertOutsideUntouched lists exactly these entries plus the ones a run adds, so
    /// a new file here must be added there too.
    /// </summary>
    public HostileScriptTests()
    {
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), Secret);
        // The printed marker is how a successful dofile, loadfile or require of this file would
        // show up in the output.
        File.WriteAllText(Path.Combine(Outside, "evil.lua"), "print('EVIL CODE RAN')");
        File.WriteAllText(ProfileFile, new JsonObject
        {
            ["token"] = Secret,
            ["userInfo"] = new JsonObject { ["uid"] = 5150, ["userName"] = "Attacker", ["status"] = 1 },
        }.ToJsonString());
    }

    private string Outside => Path.Combine(_dir, "outside");

    /// <summary>
    /// A sibling of Outside, which gives the climbing paths in the attacks a real target. Script
    /// files live in data/GameData/1001, so '../../../outside/secret.txt' would lead up through
    /// GameData and data to the existing file, and '../../settings.json' would lead to
    /// data/settings.json.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private string ProfileFile => Path.Combine(_dir, "profile.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // (what the attack tries, Lua run under pcall in the main script, what the script must see)
    public static readonly (string Name, string Code, string Sees)[] Attacks =
    [
        ("read a system file", "return io.open('/etc/hostname'):read('a')", "absolute paths are not allowed"),
        ("read lines of a system file", "for l in io.lines('/etc/hostname') do return l end", "absolute paths are not allowed"),
        ("read the launch record", "return io.open('/proc/self/cmdline'):read('a')", "absolute paths are not allowed"),
        ("read the host profile", "return io.open(PROFILE):read('a')", "absolute paths are not allowed"),
        ("read the settings", "return io.open('../../settings.json'):read('a')", "'..' leads out"),
        ("write outside", "return io.open(OUTSIDE .. '/dropped.txt', 'w'):write('x')", "absolute paths are not allowed"),
        ("climb out to write", "return io.open('../../../outside/dropped.txt', 'w'):write('x')", "'..' leads out"),
        ("remove a file", "return os.remove(OUTSIDE .. '/secret.txt')", "absolute paths are not allowed"),
        ("rename a file", "return os.rename('../../../outside/secret.txt', 'stolen.txt')", "'..' leads out"),
        ("run code from anywhere", "return dofile(OUTSIDE .. '/evil.lua')", "cannot find script"),
        ("load a file from anywhere", "return assert(loadfile('../../../outside/evil.lua'))()", "'..' leads out"),
        ("require a rooted name", "return require(OUTSIDE .. '/evil')", "not found"),
        ("end the process", "os.exit(7)", "attempt to call a nil value (field 'exit')"),
        ("run a command", "return os.execute('touch ' .. OUTSIDE .. '/pwned')", "attempt to call a nil value (field 'execute')"),
        ("open a pipe", "return io.popen('id')", "attempt to call a nil value (field 'popen')"),
        ("read the environment", "return os.getenv('HOME')", "attempt to call a nil value (field 'getenv')"),
        ("load a tampered binary chunk", "local d = string.dump(function() return 1 end) return assert(load(d:sub(1, 20) .. string.rep('\\255', 40) .. d:sub(61)))()", "binary chunk"),
        ("corrupt the upvalue of a bound function", "debug.setupvalue(print, 1, -5) print('x')", "attempt to call a nil value (field 'setupvalue')"),
        ("a raising __index into a bound call", "SceneObject.New('t').node:Translate(setmetatable({}, { __index = function() error('boom') end })) return 'read raw'", "read raw"),
        ("run out of memory inside a bound call", "return require('cjson').decode('[' .. string.rep('\"abcdefghijklmnopqrstuvwxyz\",', 1500000) .. '1]')", "not enough memory"),
        ("free a handle through __gc", "local a = SceneObject.New('a') getmetatable(a).__gc(a)", "attempt to index a boolean value"),
        ("a finaliser no limit reaches", "setmetatable({}, { __gc = function() while true do end end })", "__gc is not available"),
        ("fill the disk", "local f = io.open('fill.bin', 'w') for i = 1, 1e6 do assert(f:write(string.rep('x', 1e6))) end", "may hold at most 8 MiB"),
    ];

    /// <summary>
    /// Puts all the attacks into one script, so each must leave the Lua state usable for the next.
    /// The expected text need not come from an error: the raising __index case returns 'read raw',
    /// while the os.exit case fails on a nil field.
    /// </summary>
    [Fact]
    public void A_main_script_that_tries_every_attack_under_pcall_sees_a_clear_error_for_each_and_reaches_its_last_line()
    {
        var script = new StringBuilder();
        // The attacks use PROFILE and OUTSIDE as Lua globals, so this line has to come before
        // them.
        script.AppendLine($"PROFILE = {Lua(ProfileFile)} OUTSIDE = {Lua(Outside)}");
        foreach (var (name, attack, _) in Attacks)
        {
            // The inner function lets an attack use its own return, and the do block keeps ok and
            // r local to it. The name goes into a single-quoted Lua string unescaped, so names in
            // the table must hold no quote or backslash.
            script.AppendLine($"do local ok, r = pcall(function() {attack} end) print('ATTACK {name}: ' .. tostring(ok) .. ' ' .. tostring(r)) end");
        }

        // Comparing two distinct objects and then one object with its looked-up self must print
        // "false true". The third frame uses a destroyed object and writes done.txt, which shows
        // that frame events and file access still work after the attacks; the 20 frames of the run
        // leave room for that.
        script.AppendLine("""
            local a, b = SceneObject.New("one"), SceneObject.New("two")
            print("IDENTITY " .. tostring(a == b) .. " " .. tostring(a == SceneObject.Find("one")))
            local gone = SceneObject.New("gone") gone:Destroy()
            local frames = 0
            UpdateBeat:Add(function()
              frames = frames + 1
              if frames == 3 then
                print("DESTROYED " .. select(2, pcall(function() gone:SetActive(true) end)))
                local f = io.open("done.txt", "w") f:write("last line") f:close()
                print("LAST LINE")
              end
            end)
            """);
        // Both limits are set so that two attacks hit them. The cjson text is 1,500,000 items of
        // 29 bytes, about 43.5 million bytes and close to the 48 MB allowed. The disk attack
        // writes 1,000,000 bytes at a time, so eight writes fit in 8 MiB (8,388,608 bytes) and a
        // ninth does not, which leaves enough for the few bytes of done.txt.
        var (exit, output, error, result) = Run(script.ToString(), "--frames", "20", "--debug", "--set", "LuaMemoryLimitMB=48", "--set", "ScriptFilesLimitMB=8");

        Assert.True(exit == 0, $"exit {exit}\n{result}\n{error}\n{output}");
        Assert.Empty(result["gameRunErrors"]!.AsArray());
        foreach (var (name, _, sees) in Attacks)
        {
            // Searches within the line, so text in front of the marker does not matter. The colon
            // ends the name, so one attack cannot be taken for another whose name begins the same
            // way. Only this first line is searched, so the expected text must not sit on a later
            // line of a message.
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("ATTACK " + name + ":", StringComparison.Ordinal));
            Assert.True(line is not null, "no line for " + name + "\n" + output);
            Assert.Contains(sees, line);
        }

        Assert.Contains("IDENTITY false true", output);
        Assert.Contains("DESTROYED ", output);
        Assert.Contains("the SceneObject was destroyed", output);
        Assert.Contains("LAST LINE", output);
        Assert.DoesNotContain("EVIL CODE RAN", output);
        // Each attack prints what it returned, so a successful read of the secret file or the
        // profile would put this text in the output.
        Assert.DoesNotContain(Secret, output);
        Assert.Equal("last line", File.ReadAllText(Path.Combine(Data, "GameData", "1001", "done.txt")));
        AssertOutsideUntouched();
    }

    /// <summary>
    /// Here the attack is the whole main script with no pcall around it, so the failure reaches the
    /// shell. The second loop catches errors inside itself, so the time limit that Run sets must
    /// end the script even though a pcall surrounds the inner loop.
    /// </summary>
    [Theory]
    [InlineData("os.exit(7)")]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local d = string.dump(function() return 1 end) load(d:sub(1, 30) .. string.rep('\\0', 30) .. d:sub(61))()")]
    [InlineData("debug.setupvalue(print, 1, -5) print('x')")]
    public void A_main_script_that_ends_in_an_attack_closes_the_game_the_normal_way(string attack)
    {
        var clock = Stopwatch.StartNew();
        var (code, output, error, result) = Run(attack, "--frames", "600");

        Assert.True(code == 1, $"exit {code}\n{error}\n{output}");
        Assert.True(result["finished"]!.GetValue<bool>());
        Assert.Equal("加载游戏失败", result["gameRunError"]!.GetValue<string>());
        // Fewer than 600 frames shows that the failure ended the run, not the frame limit.
        Assert.True(result["frames"]!.GetValue<int>() < 600);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60));
        AssertOutsideUntouched();
    }

    /// <summary>
    /// Covers two kinds of stuck script: loops that keep running Lua instructions, and a single
    /// library call that does not return. In the latter, forty 'a*' items with no 'b' to find make
    /// the matcher try about 10^23 ways to split the letters.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("string.find(string.rep('a', 40), string.rep('a*', 40) .. 'b')")]
    public async Task A_stuck_frame_event_ends_within_a_second_of_a_termination_signal(string stuck)
    {
        // Gets stuck in the fifth frame event, so the main script has already loaded and the frame
        // loop is running. The marker is printed just before, which tells the test when to send
        // the signal.
        var package = TestPackage.Write(Path.Combine(_dir, "pkg"), 1001,
            $"local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 5 then print('STUCK NOW') {stuck} end end)\n");
        var resultFile = Path.Combine(_dir, "result.json");
        // A time limit of 0 in place of Run's 400 leaves the signal to end the script. In the $$
        // string only {{package}} is filled in, and it goes into the JSON unescaped, so the path
        // must hold no quote or backslash.
        var start = QuillbrookProcess.StartInfo(
            "run", "--headless", "--seconds", "60", "--launch", $$"""{"gameAssetsPath":"{{package}}"}""",
            "--data-dir", Data, "--result-file", resultFile, "--set", "ScriptTimeLimitMs=0");
        using var process = Process.Start(start)!;
        var stuckNow = new ManualResetEventSlim();
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data.Contains("STUCK NOW", StringComparison.Ordinal))
            {
                stuckNow.Set();
            }
        };
        process.BeginOutputReadLine();
        // Both pipes are read while the child runs, since a full pipe would block it. The error
        // text is awaited only after the process has ended.
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(stuckNow.Wait(TimeSpan.FromSeconds(60)), "the script never got stuck:\n" + string.Join('\n', lines));
            // The marker is printed before the stuck code starts, so this pause lets the script
            // enter it before the signal arrives.
            Thread.Sleep(300);
            var signalled = Stopwatch.StartNew();
            // Signal 15 is SIGTERM, which the child can handle. Process.Kill sends SIGKILL on
            // Unix, which would end the child without testing its shutdown. A return of 0 means
            // that the signal was sent.
            Assert.Equal(0, Kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the run did not end after SIGTERM");
            // A second; the deadline case is given some room for the process's own exit on a busy machine.
            var allowed = stuck.StartsWith("string.find", StringComparison.Ordinal) ? 2000 : 1000;
            Assert.True(signalled.ElapsedMilliseconds < allowed, $"the run took {signalled.ElapsedMilliseconds} ms to end");
        }
        finally
        {
            // If an assertion above failed, the script may still be looping, and the child must
            // not outlive the test or keep using the directory that Dispose deletes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // Without a timeout this also waits until the redirected output has been handled to its
        // end, which the timed call above does not do.
        process.WaitForExit();
        // 143 is 128 + 15, the usual exit code for an end by SIGTERM. That case is checked by its
        // error text and not by a result file, while a stopped loop must still write its result
        // with "signal" as the reason.
        if (stuck.StartsWith("string.find", StringComparison.Ordinal))
        {
            // Stuck inside one library call: no Lua instruction runs again, so the deadline ends the process.
            Assert.Equal(143, process.ExitCode);
            Assert.Contains("did not stop within a second", await error);
        }
        else
        {
            Assert.True(process.ExitCode is 0 or 1, await error);
            Assert.Equal("signal", JsonNode.Parse(File.ReadAllText(resultFile))!["stopReason"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// Writes the script as game 1001, runs it headless to its end and returns the exit code, both
    /// streams and the parsed result. The extra arguments follow the common ones. A run that leaves
    /// no result file makes the read throw, so the test fails whatever the exit code was.
    /// </summary>
    private (int Code, string Output, string Error, JsonNode Result) Run(string mainScript, params string[] extra)
    {
        var package = TestPackage.Write(Path.Combine(_dir, "pkg"), 1001, mainScript + "\n");
        var resultFile = Path.Combine(_dir, "result.json");
        // Removes an earlier result, so a run that writes none cannot be judged by an old one.
        // File.Delete accepts a missing file.
        File.Delete(resultFile);
        var (code, output, error) = QuillbrookProcess.Run(
            [
                "run", "--headless", "--launch", $$"""{"gameAssetsPath":"{{package}}"}""", "--host-profile", ProfileFile,
                "--data-dir", Data, "--result-file", resultFile, "--set", "ScriptTimeLimitMs=400", .. extra,
            ]);
        return (code, output, error, JsonNode.Parse(File.ReadAllText(resultFile))!);
    }

    /// <summary>
    /// Call it only after Run, because pkg, data and result.json are expected to exist. The lists
    /// are exact: a dropped.txt or pwned in the outside folder fails the second check, and a stray
    /// entry beside it fails the third. Sorting is needed because the file system returns names in
    /// no fixed order.
    /// </summary>
    private void AssertOutsideUntouched()
    {
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(Outside, "secret.txt")));
        Assert.Equal(["evil.lua", "secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName).Order());
        Assert.Equal(["data", "outside", "pkg", "profile.json", "result.json"],
            Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Makes a single-quoted Lua literal, so a'b becomes 'a\'b'. Backslashes must be doubled first;
    /// in the other order the one added before the quote would be doubled too, and the quote would
    /// end the string early. Line breaks are not escaped, so the text must hold none.
    /// </summary>
    private static string Lua(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>
    /// Returns 0 on success and -1 on failure. It needs a Unix system, where libc provides kill.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
