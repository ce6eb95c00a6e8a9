/*
 * Checks what a user reads when a run ends: the closing message, its meaning, and the script or
 * scene error behind it. Most tests write a small package with a deliberate fault, run it headless
 * and search the output streams, where the closing report goes to standard error and the shell's
 * log to standard output. Two others start no run: they compare the table in CloseMessages with
 * the literals in the shell's sources and with the authoring guide, so a new closing message must
 * be added in all three places.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quillbrook.App.Host;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>The desktop tools say once, on standard error, why a run ended.</summary>
public sealed class RunEndReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-end-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds the launch record without an ip or a port, so a package that needs a server cannot
    /// start through it. The options in more go last on the command line.
    /// </summary>
    private (int Code, string Out, string Error) RunHeadless(string package, params string[] more)
    {
        var launch = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 };
        string[] args = ["run", "--headless", "--launch", launch.ToJsonString(), "--data-dir", Path.Combine(_dir, "data"), .. more];
        return QuillbrookProcess.Run(args);
    }

    /// <summary>
    /// Escaping makes the search literal; without it the parenthesis in "ERROR (again" would be an
    /// invalid pattern.
    /// </summary>
    private static int Count(string text, string part) => Regex.Matches(text, Regex.Escape(part)).Count;

    [Fact]
    public void A_failing_main_script_is_named_with_its_lua_message_and_traceback_and_no_clr_frames()
    {
        // The bad assignment stands on the third line, which is where the Main.lua:3 in the
        // expected messages comes from.
        var package = TestPackage.Write(_dir, 1001, "Main = {}\nlocal x = nil\nx.y = 1\n");

        var (code, output, error) = RunHeadless(package, "--seconds", "10", "--debug");

        Assert.Equal(1, code);
        Assert.Equal(1, Count(error, "the run ended:"));
        Assert.Contains("the shell closed the game with \"加载游戏失败\": the main script failed to load or run", error);
        Assert.Contains("script error in DoFile Main at Main.lua:3:", error);
        Assert.Contains("Main.lua:3: attempt to index a nil value (local 'x')", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("Main.lua:3: in main chunk", error);
        // This is how a .NET stack frame of the program's own code would begin; the report is for
        // script authors and shows only the Lua traceback.
        Assert.DoesNotContain(" at Quillbrook.", error);
        // The shell's own debug line stays as it is, on the log.
        Assert.Contains("ERROR 加载游戏失败：", output);
    }

    [Fact]
    public void A_battle_package_without_a_server_says_so_and_how_to_run_it()
    {
        // Package 7 is a battle and needs a server address, unlike package 1001, which the other
        // tests here run alone.
        var package = TestPackage.Write(_dir, 7);

        var (_, _, error) = RunHeadless(package, "--seconds", "10");

        Assert.Equal(1, Count(error, "the run ended:"));
        Assert.Contains("\"IP地址为空\"", error);
        Assert.Contains("game id 7", error);
        Assert.Contains("quillbrook demo --source", error);
        Assert.Contains("quillbrook test --battle", error);

        // The test verb without --battle starts it the same way and says the same.
        Directory.CreateDirectory(package + "tests");
        File.WriteAllText(package + "tests/a.lua", "test('never runs', function() end)\n");
        var (testCode, testOut, testError) = QuillbrookProcess.Run("test", package);
        Assert.Equal(1, testCode);
        Assert.Contains("IP地址为空: the package is a battle", testOut);
        Assert.Contains("quillbrook test --battle", testError);
    }

    [Fact]
    public void An_error_raised_every_frame_is_printed_once_and_counted_at_the_end()
    {
        var package = TestPackage.Write(_dir, 1001, "Main = {}\nUpdateBeat:Add(function() local t = nil; return t.x end)\n");

        var (code, output, error) = RunHeadless(package, "--frames", "30");

        // Script errors raised during frames do not fail the run: reaching the frame limit still
        // gives exit code 0.
        Assert.Equal(0, code);
        Assert.Equal(1, Count(output, "ERROR UpdateBeat: Main.lua:2: attempt to index a nil value (local 't')\n"));
        Assert.Equal(1, Count(output, "ERROR (again"));
        // The traceback reads as lines, not as escaped "\n".
        Assert.Contains("\n\tstack traceback:\n", output);
        Assert.DoesNotContain("\\n", output);
        Assert.Contains("the run ended: stopped after 30 frames (--frames) with the game still running", error);
        var raised = Regex.Match(error, @"script error in UpdateBeat at Main\.lua:2 \(raised (\d+) times\)");
        Assert.True(raised.Success, error);
        // The handler can raise at most once in each of the 30 frames; the lower bound leaves room
        // for a few frames in which it does not run, such as those before the main script has
        // added it.
        Assert.InRange(int.Parse(raised.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 25, 30);
    }

    [Fact]
    public void A_scene_that_does_not_load_is_the_reported_failure_not_the_scripts_knock_on_error()
    {
        // The main script reads the scene's label, as games do; the scene itself is broken.
        var package = TestPackage.Write(_dir, 1001, "Main = {}\nlocal l = SceneObject.Find('Title'):GetComponent('Label')\n");
        // Opening a zip in Create mode throws if the file exists, so the bundle from TestPackage
        // has to go first.
        File.Delete(package + "scene.bundle");
        using (var zip = System.IO.Compression.ZipFile.Open(package + "scene.bundle", System.IO.Compression.ZipArchiveMode.Create))
        {
            // The field name fontSzie is misspelt on purpose. The writer is disposed before the
            // archive, and the archive before the runs below, since a zip gets its directory only
            // on disposal.
            using var entry = new StreamWriter(zip.CreateEntry("Game.scene.json").Open());
            entry.Write("""{ "objects": [ { "name": "Title", "rect": {}, "components": [ { "type": "Label", "fontSzie": 40 } ] } ] }""");
        }

        Directory.CreateDirectory(package + "tests");
        File.WriteAllText(package + "tests/a.lua", "test('never runs', function() end)\n");
        const string sceneError = "scene.bundle:Game.scene.json: object 'Title', component 'Label', field 'fontSzie': unknown field";

        var (testCode, testOut, testError) = QuillbrookProcess.Run("test", package);
        var (_, _, runError) = RunHeadless(package, "--seconds", "10");

        Assert.Equal(1, testCode);
        // Standard output can hold other lines as well, so the first one that opens a JSON object
        // is taken as the start record.
        var start = JsonNode.Parse(testOut.Split('\n').First(l => l.StartsWith('{')))!;
        Assert.StartsWith("the scene did not load: " + sceneError, start["error"]!.GetValue<string>());
        Assert.DoesNotContain("attempt to index", start["error"]!.GetValue<string>());
        Assert.Contains("the scene did not load: " + sceneError, testError);
        Assert.Contains("the scene did not load: " + sceneError, runError);
    }

    [Fact]
    public void Every_closing_message_the_shell_sends_has_a_meaning()
    {
        // Every literal the shell closes a run with, read from its sources, must be in the table.
        var shell = Path.Combine(RepoRoot(), "src", "Quillbrook.Shell");
        var literals = new HashSet<string>();
        foreach (var file in Directory.GetFiles(shell, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)))
        {
            var text = File.ReadAllText(file);
            // Each pattern captures the message in its first group, up to the closing quote. A new
            // way of closing the game in the shell needs its own pattern here, or its messages go
            // unchecked. The first two also match empty strings, which are removed below.
            string[] patterns =
            [
                @"CloseClientGameWindow\(""([^""]*)""", @"\bClose\(""([^""]*)""", @"UserInfoMessage = ""([^""]+)""",
                @"Fail\([^,]+, ""([^""]+)""", @"closeMessage = ""([^""]+)""", @"return ""(luaBundle=null|FileNotFound:)""",
            ];
            foreach (var pattern in patterns)
            {
                foreach (Match m in Regex.Matches(text, pattern))
                {
                    literals.Add(m.Groups[1].Value);
                }
            }
        }

        literals.RemoveWhere(string.IsNullOrEmpty);
        // If the sources are reworded so that the patterns stop matching, the loop below would
        // have little to check and still pass; this minimum makes that fail.
        Assert.True(literals.Count >= 15, string.Join(", ", literals));
        // The gloss of a text that is not in the table serves as the mark of an unknown message.
        var unknown = CloseMessages.Gloss("something else entirely");
        foreach (var literal in literals)
        {
            // Some literals, such as "FileNotFound:", are only the start of a message, so a
            // meaning found with or without text after it is enough.
            Assert.True(CloseMessages.Gloss(literal + "detail") != unknown || CloseMessages.Gloss(literal) != unknown, "no meaning for \"" + literal + "\"");
        }

        Assert.Equal(CloseMessages.EmptyMeaning, CloseMessages.Gloss(null));
    }

    [Fact]
    public void The_guide_lists_the_closing_messages_as_the_code_has_them()
    {
        var path = Path.Combine(RepoRoot(), "docs", "authoring.md");
        var doc = File.ReadAllText(path);
        // Generates the section again between its two markers; the guide is current only if this
        // leaves the whole document unchanged.
        var fresh = Quillbrook.Shell.Dev.GeneratedSection.Splice(doc, CloseMessages.DocBegin, CloseMessages.DocEnd, CloseMessages.Markdown());
        Assert.True(fresh == doc, "docs/authoring.md's closing messages are stale: run `dotnet run --project src/Quillbrook.App -- api --authoring-doc docs/authoring.md`");
        foreach (var entry in CloseMessages.All)
        {
            // A message can begin with a space, which the guide leaves out.
            Assert.Contains("`" + entry.Text.TrimStart() + "`", doc);
        }
    }

    // A script can raise a huge error text every frame, each one new: neither the log nor the report may keep or
    // print it whole (8 MB a frame went to standard output, and the report held 64 of them).
    [Fact]
    public void Huge_distinct_errors_every_frame_are_cut_in_the_log_and_the_report_and_memory_stays_bounded()
    {
        // The counter makes each text new, so counting repeats cannot shorten the log. Each text
        // has 8,388,608 characters, and 70 frames would print over 500 million of them.
        var package = TestPackage.Write(_dir, 1001, "Main = {}\nlocal n = 0\nUpdateBeat:Add(function() n = n + 1; error(n .. string.rep('x', 8 << 20)) end)\n");
        var result = Path.Combine(_dir, "result.json");

        var (code, output, error) = RunHeadless(package, "--frames", "70", "--result-file", result);

        Assert.Equal(0, code);
        // The shift binds tighter than the comparison, so the limit is 4,194,304 characters for
        // both streams together, half of one uncut error text.
        Assert.True(output.Length + error.Length < 4 << 20, $"{output.Length} characters on standard output, {error.Length} on standard error");
        Assert.Contains("script error in UpdateBeat at Main.lua:3", error);
        Assert.Contains("characters cut)", error);
        Assert.Contains("stack traceback:", error);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(result));
        var peak = doc.RootElement.GetProperty("peakWorkingSetMiB").GetInt64();
        // Sixty-four texts kept whole as .NET strings would take 64 × 16 MiB = 1024 MiB, just the
        // upper bound. The lower bound catches a figure that was not measured or is in the wrong
        // unit.
        Assert.True(peak is > 8 and < 1024, $"peak working set {peak} MiB");
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest directory that holds the solution file, and
    /// throws if it passes the root without finding one.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillbrook.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
