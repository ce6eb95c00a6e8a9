/*
 * Drives the new command through child processes and feeds what it wrote to test, pack and run in
 * turn, so the generated source is judged by the same commands an author would use. A second test
 * gives it a folder already in use and an unfit name, and checks that both are refused without
 * changing the disk. Each case works in its own temporary directory, deleted afterwards.
 */
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>`quillbrook new` writes a source that packs, runs and passes its own tests as it is.</summary>
public sealed class NewCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-new-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--solo", "tap")]
    [InlineData("--battle", "duel")]
    public void A_new_game_passes_its_own_tests_and_runs_without_a_script_error(string kind, string name)
    {
        // The last part of the path also becomes the game's name, which the log repeats later as
        // "INFO tap: started".
        var source = Path.Combine(_dir, name);
        var (made, madeOut, madeError) = QuillbrookProcess.Run("new", source, kind);
        Assert.True(made == 0, madeOut + madeError);
        Assert.True(File.Exists(Path.Combine(source, "res", "target.png")));

        // A battle source needs the --battle switch for its tests as well, not only when it is
        // created.
        string[] test = kind == "--battle" ? ["test", source, "--battle"] : ["test", source];
        var (code, output, error) = QuillbrookProcess.Run(test);
        Assert.True(code == 0, output + error);
        // The count is exact for both kinds, so adding or removing a test in either generated
        // source means changing it here.
        Assert.EndsWith("3 passed, 0 failed", output.TrimEnd());

        // Path.Combine adds no separator at the end, so it is appended here. Pack's output and the
        // launch's gameAssetsPath must be the same folder.
        var package = Path.Combine(_dir, "out", name) + "/";
        Assert.Equal(0, QuillbrookProcess.Run("pack", source, "-o", package).Code);
        var launch = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 }.ToJsonString();
        // The exit code is dropped and the run is judged by its text, because a battle started
        // this way cannot play.
        var (_, runOut, runError) = QuillbrookProcess.Run("run", "--headless", "--launch", launch, "--data-dir", Path.Combine(_dir, "data"), "--frames", "60");
        if (kind == "--solo")
        {
            Assert.Contains("INFO " + name + ": started", runOut);
            Assert.Contains("the run ended: stopped after 60 frames", runError);
            Assert.DoesNotContain("script error", runError);
        }
        else
        {
            // Started without a server, the battle says how to play it instead.
            Assert.Contains("quillbrook demo --source", runError);
        }
    }

    [Fact]
    public void A_folder_that_holds_something_or_a_name_that_is_not_plain_is_refused()
    {
        var taken = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "keep.txt"), "mine");

        var (code, _, error) = QuillbrookProcess.Run("new", taken);
        var (badCode, _, badError) = QuillbrookProcess.Run("new", Path.Combine(_dir, "9 lives"));

        Assert.Equal(2, code);
        Assert.Contains("not empty", error);
        // The refused folder must still hold its one file and nothing generated beside it.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(taken).Select(Path.GetFileName));
        Assert.Equal(2, badCode);
        Assert.Contains("not a plain name", badError);
        Assert.False(Directory.Exists(Path.Combine(_dir, "9 lives")));
    }
}
