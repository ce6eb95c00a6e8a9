/*
 * Runs the player as a child process on a package built from the solo-minimal sample and checks
 * what it leaves behind: exit code, result file, log and error output. Both tests write their
 * inputs under one temporary folder, build the package there, start the player headless for a set
 * number of frames and read the files back. The first follows values from the launch and profile
 * JSON through the script to a host call. The second edits the script and looks for a memory-trace
 * line.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.Shell.Scripting;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Scripting;

/// <summary>The solo sample packed by the pack code and run by `quillbrook-player run --headless` as a child process.</summary>
public sealed class ScriptingSoloRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as "game" and
    /// "result.json" do not collide between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-solo-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Walks up from the test binaries until a parent holds samples/name/package.json, so no fixed
    /// depth of the build output is assumed. Passing the top of the drive throws and does not
    /// return null.
    /// </summary>
    private static string Sample(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var sample = Path.Combine(dir.FullName, "samples", name);
            if (File.Exists(Path.Combine(sample, "package.json")))
            {
                return sample;
            }
        }

        throw new DirectoryNotFoundException("samples/" + name + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_packed_solo_sample_reaches_the_solo_state_and_its_script_gets_the_shell_values()
    {
        // The slash is needed because the shell joins file names straight to gameAssetsPath:
        // without it, config.txt would be looked for as "gameconfig.txt".
        var package = Path.Combine(_dir, "game") + "/";
        PackageBuilder.Build(Sample("solo-minimal"), package);
        var launch = Path.Combine(_dir, "launch.json");
        File.WriteAllText(launch, new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 }.ToJsonString());
        var profile = Path.Combine(_dir, "profile.json");
        File.WriteAllText(profile, new JsonObject
        {
            ["token"] = "solo-token-5d1e",
            ["userInfo"] = new JsonObject { ["uid"] = 77, ["userName"] = "Solo", ["status"] = 1 },
            ["density"] = 2.75,
        }.ToJsonString());
        var result = Path.Combine(_dir, "result.json");
        var logFile = Path.Combine(_dir, "run.log");

        var (code, error) = Player(
            "run", "--headless", "--debug", "--frames", "240", "--launch-file", launch, "--host-profile", profile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result, "--log-file", logFile);

        // Read before the exit code is checked, so that a failing run shows its log in the assert
        // message.
        var log = File.ReadAllText(logFile);
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        var record = doc.RootElement;
        Assert.True(code == 0, error + log);
        Assert.Empty(record.GetProperty("gameRunErrors").EnumerateArray());
        Assert.Contains("inStandAlone", record.GetProperty("gameStatuses").EnumerateArray().Select(s => s.GetString()));
        Assert.Contains("INFO luaBundle load Main.lua success", log);
        Assert.Contains("INFO solo-minimal: bye after 0 taps", log);

        // The script handed what the shell told it to the host, as JSON.
        var assets = record.GetProperty("calls").EnumerateArray()
            .Single(c => c.GetProperty("member").GetString() == "updateUserAssets")
            .GetProperty("args")[0].GetString()!;
        // Single above throws unless the script made exactly one updateUserAssets call. Its first
        // argument is a string that holds JSON itself, hence the second parse.
        var facts = JsonNode.Parse(assets)!;
        Assert.Equal(1001, (int)facts["gameId"]!);
        Assert.Equal((int)GameStatus.inStandAlone, (int)facts["status"]!);
        Assert.Equal(3, (int)facts["version"]!);
        // Rests on the profile's density of 2.75; GetBannerHeight(50) gives the same 138 at that
        // density in ScriptingSurfaceTests.
        Assert.Equal(138.0, (double)facts["banner"]!);
        Assert.Equal("solo ok", (string)facts["cipher"]!);
        Assert.Equal("2021_1228_1755", (string)facts["battleVersion"]!);
        Assert.Equal("Solo 1001 v3", (string)facts["title"]!);
        Assert.Contains("INFO solo-minimal: {", log);
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "not loaded")]
    public void The_cipher_library_is_loaded_only_by_a_run_whose_scripts_name_the_cipher(bool namesCipher, string expected)
    {
        // The solo sample's main script calls AES; without that line no script of the package names it.
        var source = Path.Combine(_dir, "src");
        // The second case rewrites Main.lua, so the test works on a copy and leaves the shared
        // sample as it was.
        CopyFolder(Sample("solo-minimal"), source);
        var main = Path.Combine(source, "lua", "Main.lua");
        if (!namesCipher)
        {
            // ReadAllLines has read and closed the file before WriteAllLines opens the same path.
            // Whole lines are dropped, so the rest of the script must run without them.
            File.WriteAllLines(main, File.ReadAllLines(main).Where(line => !line.Contains("AES", StringComparison.Ordinal)));
        }

        var package = Path.Combine(_dir, "game") + "/";
        PackageBuilder.Build(source, package);
        // Signed as a platform host signs it, so the run computes no signature of its own.
        var launch = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["sign"] = new string('0', 64) }.ToJsonString();
        var result = Path.Combine(_dir, "result.json");

        // The variable makes the child write its memory-trace lines to the error output, which is
        // why this test needs the call that takes an environment.
        var (code, output, error) = QuillbrookProcess.RunPlayerWith(
            new Dictionary<string, string> { ["QUILLBROOK_MEMORY_TRACE"] = "1" },
            "run", "--headless", "--frames", "120", "--launch", launch, "--data-dir", Path.Combine(_dir, "data"), "--result-file", result);

        Assert.True(code == 0, error + output);
        Assert.Contains("inStandAlone", JsonNode.Parse(File.ReadAllText(result))!["gameStatuses"]!.AsArray().Select(s => (string?)s));
        // The text before the expected word keeps "loaded" from matching "not loaded", and line
        // endings are unified so the closing newline matches on Windows too.
        Assert.Contains("memory-trace: cipher library " + expected + "\n", error.ReplaceLineEndings("\n"));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders. File.Copy does not overwrite, so the target
            // folder must not hold these files yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Joins both output streams into Error, so a failed exit code check shows everything the child
    /// printed.
    /// </summary>
    private static (int Code, string Error) Player(params string[] args)
    {
        var (code, output, error) = QuillbrookProcess.RunPlayer(args);
        return (code, output + error);
    }
}
