/*
 * Checks the output contract of the `test` command: one JSON object per line for each result, then
 * a summary line, with the outcome repeated in the exit code. The samples found by SamplesRoot
 * must all pass, while packages written by TestPackage provide the failures. Exit code 0 means
 * that all tests passed, 1 that something failed, and 2 that there was nothing to run.
 */
using System.Text.Json;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>`quillbrook test` as a child process, on the samples and on a package whose tests fail.</summary>
public sealed class TestCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-test-verb-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Yields folder names instead of full paths, which keeps test names the same on every machine;
    /// the test joins them to SamplesRoot again. Ordinal sorting fixes the order, and samples
    /// without a tests folder are left out.
    /// </summary>
    public static TheoryData<string> SamplesWithTests()
    {
        var data = new TheoryData<string>();
        foreach (var sample in Directory.GetDirectories(SamplesRoot()).Order(StringComparer.Ordinal))
        {
            if (Directory.Exists(Path.Combine(sample, "tests")))
            {
                data.Add(Path.GetFileName(sample));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SamplesWithTests))]
    public void A_sample_source_is_packed_and_its_tests_pass(string sample)
    {
        // Battle samples play against the bot of a development server the verb starts.
        string[] args = sample.StartsWith("battle-", StringComparison.Ordinal)
            ? ["test", Path.Combine(SamplesRoot(), sample), "--battle"]
            : ["test", Path.Combine(SamplesRoot(), sample)];
        var (code, output, error) = QuillbrookProcess.Run(args);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The pattern wants a first digit from 1 to 9, so a run that found no tests and reports "0
        // passed, 0 failed" does not count as success.
        Assert.Matches(@"^[1-9]\d* passed, 0 failed$", lines[^1]);
        foreach (var line in lines[..^1])
        {
            Assert.True(JsonDocument.Parse(line).RootElement.GetProperty("ok").GetBoolean(), line);
        }
    }

    [Fact]
    public void Failing_and_overrunning_tests_are_named_and_the_run_exits_1()
    {
        var package = TestPackage.Write(_dir, 1001, "Main = { hits = 0 }\n");
        Directory.CreateDirectory(Path.Combine(package, "tests"));
        // The tests share the game's state and run in this order: the first raises hits from 0 to
        // 1, so the second, which wants 2, fails with "hits was 1". Each test stands on one line
        // because the assertions below expect line numbers 2 and 4. Adding or moving a line
        // changes those.
        File.WriteAllText(Path.Combine(package, "tests", "a.lua"), """
            test("passes after frames", function() wait.frames(3); Main.hits = Main.hits + 1 end)
            test("fails after a wait", function() wait.seconds(0.2); assert(Main.hits == 2, "hits was " .. Main.hits) end)
            test("never ends", function() while true do wait.frames(1) end end)
            test("breaks the game's frame event", function() UpdateBeat:Add(function() UpdateBeat:Clear(); error("tick broke") end); wait.frames(2) end)
            """);

        // The limit of 1 second applies to each test: it stops the endless one but leaves room for
        // the 0.2 second wait in the second.
        var (code, output, error) = QuillbrookProcess.Run("test", package, "--seconds", "1");

        Assert.True(code == 1, output + error);
        var results = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("1 passed, 3 failed", results[^1]);
        Assert.Contains("quillbrook test: the run ended: every test ran, 1 passed, 3 failed\n", error);
        // The summary line is cut off first because it is not JSON. Test names serve as keys, so a
        // name reported twice would throw here.
        var byName = results[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToDictionary(r => r.GetProperty("test").GetString()!);
        Assert.True(byName["passes after frames"].GetProperty("ok").GetBoolean());
        var failed = byName["fails after a wait"];
        Assert.False(failed.GetProperty("ok").GetBoolean());
        Assert.Contains("tests/a.lua:2: hits was 1", failed.GetProperty("error").GetString());
        Assert.Equal("tests/a.lua", failed.GetProperty("file").GetString());
        Assert.Contains("timed out after 1 s", byName["never ends"].GetProperty("error").GetString());
        Assert.Contains("tests/a.lua:4: tick broke", byName["breaks the game's frame event"].GetProperty("error").GetString());
    }

    [Fact]
    public void A_main_script_that_fails_to_start_fails_the_run_with_its_error()
    {
        // The faulty addition is on the second line of the script, hence Main.lua:2 in the
        // expected error.
        var package = TestPackage.Write(_dir, 1001, "Main = {}\nlocal x = nil + 1\n");
        Directory.CreateDirectory(Path.Combine(package, "tests"));
        File.WriteAllText(Path.Combine(package, "tests", "a.lua"), "test('never runs', function() end)\n");

        var (code, output, error) = QuillbrookProcess.Run("test", package);

        Assert.True(code == 1, output + error);
        Assert.Contains("Main.lua:2: attempt to perform arithmetic on a nil value", output);
        // The start-up error is itself the one failure in the summary. The test in a.lua must not
        // be run or reported, since its game never started.
        Assert.DoesNotContain("never runs", output);
        Assert.EndsWith("0 passed, 1 failed", output.TrimEnd());
    }

    [Fact]
    public void A_folder_without_tests_is_a_usage_error()
    {
        // The package gets no tests folder, which has to give code 2 and so differ from the 1 of a
        // failed test.
        var package = TestPackage.Write(_dir, 1001);

        var (code, _, error) = QuillbrookProcess.Run("test", package);

        Assert.Equal(2, code);
        Assert.Contains("no tests", error);
    }

    /// <summary>
    /// Climbs from the build output folder towards the root until a folder holds both the solution
    /// file and samples. Asking for both keeps an unrelated samples folder on the way from
    /// matching. Parent is null at the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string SamplesRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var samples = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(dir.FullName, "Quillbrook.sln")) && Directory.Exists(samples))
            {
                return samples;
            }
        }

        throw new DirectoryNotFoundException("samples/ not found above " + AppContext.BaseDirectory);
    }
}
